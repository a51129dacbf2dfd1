/*
 * Drives the rewarded-advert service through consent, initialisation, placement lookup and shows,
 * and checks its answers, flags and log lines. ScriptedAdvertisingClass records the
 * initialisations and shows that reach the platform, and a test replies by invoking the recorded
 * listener. The order matters: consent, then InitializeAfterPrivacyConsent, then "onSuccess", and
 * only then can a show reach the platform. Initialised runs that sequence for tests that start
 * from a ready service. The service is static, so AdServiceFixture resets it before and after a
 * test.
 */
using Platform.Android;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// The service over the SDK front end and its real Android bridge, with an Android side that
/// answers only when the test says so. The built-in record "VASK/AdSdkSettings" is the one shipped.
/// </summary>
[Collection(ConsentAndAdvertsCollection.Name)]
public sealed class RewardedAdServiceTests
{
    /// <summary>
    /// Has to equal the key in the settings record; otherwise the search of the log after a
    /// successful start would pass without proving that the key stays out of it.
    /// </summary>
    private const string MediaKey = "local-development-media-key";
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so the recorded initialisations
    /// and shows start empty.
    /// </summary>
    private readonly ScriptedAdvertisingClass _platform = new();

    /// <summary>
    /// A row holds the listener calls in order, the expected answer, and a log line that must
    /// appear, or null when none is checked.
    /// </summary>
    public static TheoryData<string[], bool, string?> Outcomes => new()
    {
        { ["onAdShow", "onRewardVerify:true", "onAdClose"], true, null },
        { ["onAdShow", "onAdClick", "onRewardVerify:true"], true, null },
        // A close before the reward is the answer; the late reward changes nothing.
        { ["onAdShow", "onAdClose", "onRewardVerify:true"], false, null },
        { ["onAdShow", "onRewardVerify:false", "onAdClose"], false, "[VASK.Ad] Reward verification failed. placement:daily_shop" },
        { ["onError"], false, "[VASK.Ad] Rewarded ad failed. placement:daily_shop error:HalvaneError(Code=no_fill, Message=Nothing to show, Adapter=, Network=)" },
    };

    [Fact]
    public void Before_consent_both_operations_answer_false_with_their_lines()
    {
        using var ads = new AdServiceFixture(_platform, acceptConsent: false);

        Assert.False(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        var show = VaskAdSdkRuntime.ShowRewardedAdAsync("daily_shop");

        // The refusal must already be complete here, since no frame has run since the call.
        Assert.False(Answer(show));
        Assert.Equal(
            ["[VASK.Ad] Initialization blocked because privacy consent is not accepted.", "[VASK.Ad] Rewarded ad blocked because privacy consent is not accepted."],
            ads.Errors);
        Assert.Empty(_platform.Initializations);
        Assert.False(VaskAdSdkRuntime.IsInitialized);
    }

    [Fact]
    public void Two_initialisations_start_one_and_the_key_reaches_only_the_platform()
    {
        using var ads = new AdServiceFixture(_platform);

        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        // The platform has not replied to the first call yet, so true means that a start is under
        // way, not that adverts are ready; IsReady below is still false.
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        Assert.Single(_platform.Initializations);
        Assert.False(VaskAdSdkRuntime.IsReady);

        // Invoked on the test's thread, which is the SDK's main thread, so the flags change at
        // once and no frames need pumping.
        _platform.Initializations[0].Invoke("onSuccess");

        Assert.True(VaskAdSdkRuntime.IsInitialized);
        Assert.True(VaskAdSdkRuntime.IsReady);
        Assert.Contains("[VASK.Ad] Init finished. success:True ready:True message:android_bridge", ads.Infos);
        // The recorded call shows the media key as "***" as well, so printing the platform's calls
        // does not reveal it.
        var init = Assert.Single(ads.Android.Calls, c => c.Member == "initializeAsync");
        Assert.Equal(
            "static com.halvane.mediation.bridge.HalvaneJavaBridge.initializeAsync(\"1001\", \"android\", \"\", true, \"Quendry\", \"***\", \"\", \"\", false, proxy com.halvane.mediation.bridge.HalvaneJavaBridge$LoadListener)",
            init.ToString());
        // Once the service is ready, a further call returns true and starts nothing new on the
        // platform.
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        Assert.Single(_platform.Initializations);
        Assert.DoesNotContain(ads.Log.Lines, l => l.Message.Contains(MediaKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_platform_error_that_echoes_the_media_key_is_logged_with_the_key_masked()
    {
        using var ads = new AdServiceFixture(_platform);
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());

        // The key is placed in both the code and the message, because each must be masked
        // separately.
        _platform.Initializations[0].Invoke("onError", "init_failed:" + MediaKey, "The media key " + MediaKey + " is not registered.");

        Assert.Contains("[VASK.Ad] Init failed. error:HalvaneError(Code=init_failed:***, Message=The media key *** is not registered., Adapter=, Network=)", ads.Errors);
        Assert.DoesNotContain(ads.Log.Lines, l => l.Message.Contains(MediaKey, StringComparison.Ordinal));
        Assert.False(VaskAdSdkRuntime.IsInitialized);
    }

    [Fact]
    public void A_failed_initialisation_clears_the_flags_and_may_start_again()
    {
        using var ads = new AdServiceFixture(_platform);
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());

        _platform.Initializations[0].Invoke("onError", "init_failed", "The platform could not start.");

        Assert.False(VaskAdSdkRuntime.IsInitialized);
        Assert.False(VaskAdSdkRuntime.IsReady);
        Assert.Contains("[VASK.Ad] Init failed. error:HalvaneError(Code=init_failed, Message=The platform could not start., Adapter=, Network=)", ads.Errors);
        // The failure must also end the pending start: if it were still counted as under way, this
        // call would return true without a second initialisation reaching the platform.
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        Assert.Equal(2, _platform.Initializations.Count);
    }

    [Fact]
    public void An_invalid_record_fails_initialisation_and_is_read_again_next_time()
    {
        using var ads = new AdServiceFixture(_platform);
        // Overrides one field of the built-in record. Zero fails validation before the platform is
        // called, so no initialisation is recorded.
        ads.Host.Set(VaskAdSdkSettings.ResourcesPath, "_mediaId", 0L);

        Assert.False(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());

        var logged = Assert.Single(ads.Errors);
        Assert.StartsWith("System.InvalidOperationException: Halvane Media ID is missing.", logged);
        Assert.Empty(_platform.Initializations);

        // The record was not kept: the corrected one is read and validated again.
        ads.Host.Remove(VaskAdSdkSettings.ResourcesPath, "_mediaId");
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        Assert.Single(_platform.Initializations);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_catalogue_getters_fall_back_to_the_built_in_placements_only_with_a_settings_record(bool withRecord)
    {
        // Without the built-in resources the settings record cannot be found, which leaves the
        // getters with nothing to fall back to.
        using var ads = new AdServiceFixture(_platform, builtInResources: withRecord);

        Assert.Equal(withRecord ? "Built-in" : "Unavailable", VaskAdSdkRuntime.RewardedPlacementSource);
        Assert.Equal(0, VaskAdSdkRuntime.RewardedPlacementRevision);
        VaskRewardedAdPlacementInfo[] expected = withRecord
            ? [new("daily_shop", "Daily Shop", 900001), new("level_up_claim_all", "Level Up Claim All", 900002)]
            : [];
        Assert.Equal(expected, VaskAdSdkRuntime.RewardedPlacements);
        Assert.Equal(withRecord, VaskAdSdkRuntime.UseBuiltInRewardedPlacements());
        if (withRecord)
        {
            // Installing on first need writes nothing; installing on purpose says so.
            Assert.Equal(["[VASK.Ad] Rewarded placement catalog applied. source:Built-in revision:0 count:2"], ads.Infos);
        }
        else
        {
            // Several calls above may each report the missing record, so the wording is pinned but
            // not the number of lines.
            Assert.All(ads.Errors, e => Assert.Equal("[VASK.Ad] Missing Resources/VASK/AdSdkSettings.asset.", e));
            Assert.Empty(ads.Infos);
        }
    }

    [Fact]
    public void A_configured_catalogue_replaces_the_installed_one()
    {
        using var ads = new AdServiceFixture(_platform);
        // Reading the source installs the built-in catalogue first, so the next call really
        // replaces one instead of filling an empty place.
        Assert.Equal("Built-in", VaskAdSdkRuntime.RewardedPlacementSource);

        VaskAdSdkRuntime.ConfigureRewardedPlacements(VaskRewardedAdPlacementCatalog.Create(2, "Remote", [new("daily_shop", "每日商店", 100001)]));

        Assert.Equal("Remote", VaskAdSdkRuntime.RewardedPlacementSource);
        Assert.Equal(2, VaskAdSdkRuntime.RewardedPlacementRevision);
        Assert.Equal(["[VASK.Ad] Rewarded placement catalog applied. source:Remote revision:2 count:1"], ads.Infos);
        Assert.Equal("catalog", Assert.Throws<ArgumentNullException>(() => VaskAdSdkRuntime.ConfigureRewardedPlacements(null!)).ParamName);

        // The built-in one is not put back behind its back when the service starts.
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        Assert.Equal("Remote", VaskAdSdkRuntime.RewardedPlacementSource);
    }

    /// <summary>
    /// A null warning means the show must go ahead. Surrounding spaces are trimmed for the lookup
    /// but case counts, and the warning quotes the key as given: three spaces stay three spaces,
    /// and null prints as nothing.
    /// </summary>
    [Theory]
    [InlineData(" daily_shop ", null)]
    [InlineData("DAILY_SHOP", "[VASK.Ad] Rewarded ad placement is not configured. placement:DAILY_SHOP")]
    [InlineData("   ", "[VASK.Ad] Rewarded ad placement is not configured. placement:   ")]
    [InlineData(null, "[VASK.Ad] Rewarded ad placement is not configured. placement:")]
    public void A_show_looks_the_trimmed_key_up_exactly(string? key, string? warning)
    {
        using var ads = Initialised();

        var show = VaskAdSdkRuntime.ShowRewardedAdAsync(key);

        if (warning is not null)
        {
            Assert.False(Answer(show));
            Assert.Equal([warning], ads.Warnings);
            Assert.Empty(_platform.Shows);
            return;
        }

        // The platform has accepted the show but reported no outcome, so the task stays pending.
        Assert.False(show.IsCompleted);
        var (request, _) = Assert.Single(_platform.Shows);
        // 900001 is the space ID of "daily_shop" in the built-in catalogue, which shows that the
        // key was resolved before the bridge was called.
        Assert.Equal(new Platform.Android.Advertising.SimulatedAdRequest(900001, "reward", 1), request);
        Assert.Contains(ads.Android.Calls, c => c.Member == "requestPermissionIfNeeded");
    }

    [Fact]
    public void A_show_before_the_sdk_is_ready_answers_false()
    {
        using var ads = new AdServiceFixture(_platform);

        Assert.False(Answer(VaskAdSdkRuntime.ShowRewardedAdAsync(VaskRewardedAdPlacement.LevelUpClaimAll)));

        Assert.Equal(["[VASK.Ad] Rewarded ad is not ready. placement:level_up_claim_all"], ads.Warnings);
        // An enum value outside the defined ones throws from the call itself, unlike an unknown
        // text key, which gets a warning and the answer false.
        Assert.Equal("placement", Assert.Throws<ArgumentOutOfRangeException>(() => { _ = VaskAdSdkRuntime.ShowRewardedAdAsync((VaskRewardedAdPlacement)7); }).ParamName);
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_first_outcome_of_a_show_is_its_answer(string[] calls, bool rewarded, string? line)
    {
        using var ads = Initialised();
        var show = VaskAdSdkRuntime.ShowRewardedAdAsync(VaskRewardedAdPlacement.DailyShop);
        // Taken once, so that calls after the deciding one still go to the same show.
        var listener = _platform.Shows[0].Listener;

        foreach (var call in calls)
        {
            Play(listener, call);
        }

        Assert.Equal(rewarded, Answer(show));
        if (line is not null)
        {
            Assert.Contains(line, ads.Log.Lines.Select(l => l.Message));
        }

        // The "shown" line must appear exactly when the platform reported onAdShow; in the onError
        // row both sides are false.
        Assert.Equal(calls.Contains("onAdShow"), ads.Infos.Contains("[VASK.Ad] Rewarded ad shown. placement:daily_shop"));

        // The service is free again.
        _ = VaskAdSdkRuntime.ShowRewardedAdAsync("daily_shop");
        // A second recorded show proves the release. In the row that ends with the reward and has
        // no close, the reward alone must free the service.
        Assert.Equal(2, _platform.Shows.Count);
    }

    [Fact]
    public void A_second_show_while_one_is_pending_is_refused_and_leaves_the_first_alone()
    {
        using var ads = Initialised();
        var first = VaskAdSdkRuntime.ShowRewardedAdAsync("daily_shop");

        var second = VaskAdSdkRuntime.ShowRewardedAdAsync("level_up_claim_all");

        // The refusal is complete at once and never reaches the platform, so only the first show
        // is recorded below.
        Assert.False(Answer(second));
        Assert.Equal(["[VASK.Ad] Another rewarded ad is already showing."], ads.Warnings);
        Assert.Single(_platform.Shows);
        Assert.False(first.IsCompleted);
        // The first show must still hear its own listener: a refusal that cleared the pending
        // state would lose this reward.
        Play(_platform.Shows[0].Listener, "onRewardVerify:true");
        Assert.True(Answer(first));
    }

    [Fact]
    public void An_exception_while_starting_a_show_answers_false_and_frees_the_service()
    {
        using var ads = Initialised();
        // The bridge proxy throws before it forwards the call, so the failed show is not recorded
        // by the platform. The failure stays set until it is cleared below.
        BridgeSwitch.Installed.ShowFailure = new InvalidOperationException("The bridge is gone.");

        var failed = VaskAdSdkRuntime.ShowRewardedAdAsync("daily_shop");

        Assert.False(Answer(failed));
        Assert.Contains(ads.Errors, e => e.StartsWith("System.InvalidOperationException: The bridge is gone.", StringComparison.Ordinal));
        BridgeSwitch.Installed.ShowFailure = null;
        var next = VaskAdSdkRuntime.ShowRewardedAdAsync("daily_shop");
        // This single entry is the later show; it gets through only if the exception released the
        // service.
        Assert.Single(_platform.Shows);
        Assert.False(next.IsCompleted);
    }

    /// <summary>The answer of a show that must have completed already: the service never makes a caller wait for a refusal.</summary>
    private static bool Answer(Task<bool> show)
    {
        // Checked before Result is read, because Result would block on a pending task, and this is
        // the thread that would have to run the frames.
        Assert.True(show.IsCompletedSuccessfully, "the show has not answered");
        return show.Result;
    }

    /// <summary>Plays one listener call as the Android side makes it ("onRewardVerify:false" carries the verdict).</summary>
    private static void Play(AndroidProxy listener, string call)
    {
        // "onRewardVerify:false" splits into a name and a verdict and meets the first case; a
        // plain name such as "onAdClose" gives one part and is invoked without arguments.
        switch (call.Split(':'))
        {
            case ["onRewardVerify", var verified]:
                listener.Invoke("onRewardVerify", bool.Parse(verified), 1, "reward", 0, string.Empty);
                break;
            case ["onError"]:
                // The code and message here reappear in the error line expected by the onError row
                // of Outcomes.
                listener.Invoke("onError", "no_fill", "Nothing to show");
                break;
            default:
                listener.Invoke(call);
                break;
        }
    }

    /// <summary>
    /// Gives a ready service whose fixture the caller must dispose, which also resets the static
    /// state.
    /// </summary>
    private AdServiceFixture Initialised()
    {
        var ads = new AdServiceFixture(_platform);
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        _platform.Initializations[0].Invoke("onSuccess");
        Assert.True(VaskAdSdkRuntime.IsReady);
        // Drops the lines of the start-up, so tests can compare the warnings with an exact list.
        ads.Log.Clear();
        return ads;
    }
}
