/*
 * Checks the privacy consent gate together with the state and stored version behind it. GateProbe
 * answers the prompt with a fixed action and counts which callbacks the gate runs.
 * VaskPrivacyConsent holds its state for the whole process, so StartProcess resets it and starts a
 * new engine on the same folder to imitate a relaunch; what survives that is what the preferences
 * stored.
 */
using Platform.Engine;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.Advertising;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(ConsentAndAdvertsCollection.Name)]
public sealed class PrivacyConsentTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each case gets its own
    /// empty folder, shared only by the launches within it.
    /// </summary>
    private readonly string _dataPath = TestFiles.NewFolder("consent");

    public PrivacyConsentTests()
    {
        StartProcess();
    }

    public void Dispose()
    {
        VaskPrivacyConsent.ResetForTests();
        TestFiles.DeleteFolder(_dataPath);
    }

    [Fact]
    public async Task First_launch_asks_then_the_next_launch_continues_without_asking()
    {
        var gate = new GateProbe(VaskBootAccessAction.Primary);
        Assert.True(await gate.RunAsync("v1"));
        Assert.Equal(1, gate.Asked);
        Assert.Equal(1, gate.Continued);
        Assert.True(VaskPrivacyConsent.IsAccepted);

        StartProcess();
        // This probe would refuse if asked, so a true result shows that the stored version alone
        // let the launch through.
        var next = new GateProbe(VaskBootAccessAction.Secondary);
        Assert.True(await next.RunAsync("v1"));
        Assert.Equal(0, next.Asked);
        Assert.Equal(1, next.Continued);

        // The version is part of the consent: having accepted v1 doesn't cover v2, even within the
        // same process, and the new answer replaces the stored one.
        var newVersion = new GateProbe(VaskBootAccessAction.Primary);
        Assert.True(await newVersion.RunAsync("v2"));
        Assert.Equal(1, newVersion.Asked);
        Assert.Equal("v2", Preferences.GetString(VaskPrivacyConsent.AcceptedVersionKey));
    }

    [Fact]
    public async Task A_refusal_quits_stores_nothing_and_lasts_for_the_process()
    {
        var gate = new GateProbe(VaskBootAccessAction.Secondary);
        Assert.False(await gate.RunAsync("v1"));
        Assert.Equal(1, gate.Rejected);
        Assert.Equal(0, gate.Continued);
        Assert.True(VaskPrivacyConsent.IsRejected);
        Assert.False(VaskPrivacyConsent.IsAccepted);
        Assert.False(Preferences.HasKey(VaskPrivacyConsent.AcceptedVersionKey));

        // An accepted version is planted to show that the refusal outranks the store: neither
        // restoring nor accepting can undo it until the process state is reset.
        Preferences.SetString(VaskPrivacyConsent.AcceptedVersionKey, "v1");
        Assert.False(VaskPrivacyConsent.TryRestore("v1"));
        Assert.Equal(
            "Privacy consent was rejected for this application session.",
            Assert.Throws<InvalidOperationException>(() => VaskPrivacyConsent.Accept("v1")).Message);
    }

    [Fact]
    public async Task Continuation_failures_fault_the_gate()
    {
        var gate = new GateProbe(VaskBootAccessAction.Primary) { ContinueFailure = new TimeoutException("later step failed") };
        var ex = await Assert.ThrowsAsync<TimeoutException>(() => gate.RunAsync("v1"));
        Assert.Equal("later step failed", ex.Message);
        // Consent is recorded before the continuation runs, so a later failure doesn't take it
        // back.
        Assert.True(VaskPrivacyConsent.IsAccepted);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    public void Blank_versions_are_refused(string? version)
    {
        // The check comes before any state is read or written, and null and whitespace are treated
        // alike.
        var ex = Assert.Throws<ArgumentException>(() => VaskPrivacyConsent.TryRestore(version));
        Assert.Equal("currentVersion", ex.ParamName);
        Assert.StartsWith("Privacy agreement version is missing.", ex.Message);
        Assert.Throws<ArgumentException>(() => VaskPrivacyConsent.Accept(version));
    }

    /// <summary>A new process: fresh consent state over the same preferences folder.</summary>
    private void StartProcess()
    {
        VaskPrivacyConsent.ResetForTests();
        // The engine needs no variable, since the tests reach its values through the static
        // Preferences.
        _ = new EngineRuntime(new EngineRuntimeOptions { PersistentDataPath = _dataPath, Clock = new Platform.Engine.Timing.ManualEngineClock() });
    }

    private sealed class GateProbe(VaskBootAccessAction answer)
    {
        public int Asked { get; private set; }

        public int Continued { get; private set; }

        public int Rejected { get; private set; }

        public Exception? ContinueFailure { get; init; }

        /// <summary>
        /// The continuation hands its failure back as a faulted task instead of throwing, and it is
        /// counted before it fails.
        /// </summary>
        public Task<bool> RunAsync(string version) => VaskPrivacyStartupGate.RunAsync(
            version,
            () => { Asked++; return Task.FromResult(answer); },
            () => { Continued++; return ContinueFailure is null ? Task.CompletedTask : Task.FromException(ContinueFailure); },
            () => Rejected++);
    }
}
