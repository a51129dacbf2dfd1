/*
 * Drives the real privacy prompt of the boot scene and checks what each answer leads to. Passing
 * refuseConsentFirst as false lets the scene's own boot run stop at the dialog; a test then clicks
 * a button and pumps frames so that the waiting run can resume. Refusal ends in the exit notice
 * and a quit request, acceptance in a stored version, the start of the advertising SDK and the
 * progress panel. The consent state is process-wide, so a refusal also holds for a run started
 * later by the retry button.
 */
using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(BootCollection.Name)]
public sealed class BootConsentTests
{
    [Fact]
    public void Refusing_the_agreement_shows_the_exit_notice_quits_stores_nothing_and_no_later_run_starts()
    {
        using var boot = new BootFixture(refuseConsentFirst: false);
        boot.Frames(2);
        Assert.True(boot.DialogShown, "the privacy prompt is in the boot dialog");
        Assert.False(boot.PanelShown);
        Assert.Equal(2, boot.DialogButtons.Count);

        boot.Click("Canvas/Dialog/Panel/Actions/SecondaryButton");
        boot.Frames(2);

        Assert.True(VaskPrivacyConsent.IsRejected);
        Assert.Equal(("退出游戏", "未同意隐私协议，正在退出游戏。"), (boot.DialogTitle, boot.DialogBody));
        Assert.True(boot.Runtime.IsQuitRequested, "the application quits");
        // With no key stored, the next process has nothing to restore and has to ask again.
        Assert.False(Preferences.HasKey(VaskPrivacyConsent.AcceptedVersionKey));

        // A later run in the same process (the retry button starts one) ends at once.
        boot.Click("Canvas/RetryButton");
        boot.Frames(2);
        Assert.Equal(("退出游戏", "未同意隐私协议，正在退出游戏。"), (boot.DialogTitle, boot.DialogBody));
        Assert.False(boot.PanelShown);
    }

    [Fact]
    public void Accepting_the_agreement_stores_its_version_and_start_up_goes_on_to_the_resources()
    {
        using var boot = new BootFixture(refuseConsentFirst: false);
        boot.Frames(2);

        boot.Click("Canvas/Dialog/Panel/Actions/PrimaryButton");
        boot.Frames(2);

        Assert.True(VaskPrivacyConsent.IsAccepted);
        // The agreement version itself is stored, not a yes/no flag, so that a changed version can
        // be told apart from the accepted one.
        Assert.Equal("2026.12", Preferences.GetString(VaskPrivacyConsent.AcceptedVersionKey));
        Assert.True(boot.PanelShown, "the progress panel takes over from the dialog");
        Assert.False(boot.DialogShown);
    }

    /// <summary>
    /// Columns are the simulated fault, whether the SDK ends up initialized, and a fragment of the
    /// error expected in the log.
    /// </summary>
    public static TheoryData<string, bool, string?> AdvertisingStarts => new()
    {
        { "none", true, null },
        { "init-failure", false, "[VASK.Ad] Init failed." },
        // The bridge call itself throws: the runtime logs the exception and start-up still goes on.
        { "jni-exception", false, "failed on the Android side" },
    };

    [Theory]
    [MemberData(nameof(AdvertisingStarts))]
    public void Accepting_the_agreement_starts_the_advertising_sdk_and_its_failure_does_not_stop_start_up(string faults, bool initialized, string? error)
    {
        using var boot = new BootFixture(refuseConsentFirst: false);
        // Set before the click, since accepting is what leads to the SDK start; a fault set later
        // could miss the call.
        boot.Device.Advertising.Faults = AdvertisingFaults.Parse(faults);
        boot.Frames(2);

        boot.Click("Canvas/Dialog/Panel/Actions/PrimaryButton");
        // The simulated device answers from worker threads, so the test waits for a condition
        // instead of a fixed number of frames.
        boot.FramesUntil(() => boot.Device.Runtime.Calls.Any(c => c.Member == "initializeAsync"), "the advertising SDK was asked to start");
        if (initialized)
        {
            boot.FramesUntil(() => VaskAdSdkRuntime.IsInitialized, "the advertising SDK reports its start");
        }
        else
        {
            boot.FramesUntil(() => boot.Log.Messages(LogLevel.Error).Any(m => m.Contains(error!, StringComparison.Ordinal)), "the failure is logged");
            // Checked only after the failure is logged; earlier the flag would be false simply
            // because the start had not finished.
            Assert.False(VaskAdSdkRuntime.IsInitialized);
        }

        Assert.DoesNotContain(boot.Log.Messages(LogLevel.Error), m => m.Contains("consent is not accepted", StringComparison.Ordinal));
        Assert.True(boot.PanelShown, "start-up went on to the resources");
        Assert.False(boot.DialogShown);
    }
}
