/*
 * Covers HalvaneSdk.Init from the configuration passed in to the single callback that comes out,
 * along with the state it leaves in IsInitialized and CurrentConfig. Init takes no bridge
 * argument, so the constructor resets the host and then places a fake behind the host's bridge.
 * Tests set OnInitialize on that fake to choose what the platform answers, and from which thread.
 */
using Halvane.Mediation.Tests.Support;
using Platform.Engine.Logging;

namespace Halvane.Mediation.Tests;

[Collection(HalvaneCollection.Name)]
public sealed class InitTests
{
    private readonly HalvaneHost _host;
    private readonly FakeBridge _bridge = new();

    public InitTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
        _host.Bridge.Inner = _bridge;
    }

    /// <summary>
    /// The columns are the platform's answer, the expected IsInitialized and the text the callback
    /// should report. A success without a record still reaches the success callback, with the
    /// message bridge_returned_null, yet IsInitialized stays false. A failure without a record gets
    /// a bridge_error in its place.
    /// </summary>
    public static TheoryData<string, bool, string> Outcomes => new()
    {
        { "success", true, "ok android_bridge" },
        { "success without a record", false, "ok bridge_returned_null" },
        { "failure", false, "failed no_network: offline" },
        { "failure without a record", false, "failed bridge_error: Initialization failed" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_platform_outcome_arrives_on_the_main_thread_as_one_callback(string outcome, bool initialized, string reported)
    {
        // The answer comes from a worker thread, so the callback has to be moved to the main
        // thread and cannot arrive before the next frame.
        _bridge.OnInitialize = (onSuccess, onFailure) => HalvaneHost.OnWorker(() =>
        {
            switch (outcome)
            {
                case "success": onSuccess!(HalvaneInitResult.Ok("android_bridge")); break;
                case "success without a record": onSuccess!(null); break;
                case "failure": onFailure!(new HalvaneError("no_network", "offline")); break;
                default: onFailure!(null); break;
            }
        });
        var results = new List<string>();
        var config = new HalvaneAdConfig.Builder().WithMediaId(1).Build();

        _host.Run(() => HalvaneSdk.Init(
            config,
            r => results.Add($"ok {r.Message}" + (HalvaneSdk.IsMainThread && r.Success ? "" : " (wrong)")),
            e => results.Add($"failed {e.Code}: {e.Message}" + (HalvaneSdk.IsMainThread ? "" : " (wrong)"))));
        Assert.Empty(results);
        _host.Frame();

        Assert.Equal([reported], results);
        Assert.Equal(initialized, HalvaneSdk.IsInitialized);
        // The configuration stays applied whatever the outcome, including after a failure.
        Assert.Same(config, HalvaneAdManager.CurrentConfig);
    }

    [Fact]
    public void Init_after_success_answers_already_initialized_without_asking_the_platform()
    {
        // Answers inside the call itself, so the SDK is already initialized when the first Run
        // returns.
        _bridge.OnInitialize = (onSuccess, _) => onSuccess!(HalvaneInitResult.Ok("android_bridge"));
        var config = new HalvaneAdConfig.Builder().Build();
        _host.Run(() => HalvaneSdk.Init(config));

        var second = _host.Run(() =>
        {
            HalvaneInitResult? result = null;
            HalvaneSdk.Init(config, r => result = r);
            return result;
        });

        Assert.Equal((true, "already_initialized"), (second!.Success, second.Message));
        // One call in total, although Init ran twice: the second was answered without the bridge.
        Assert.Single(_bridge.Calls, "Initialize");
        Assert.Contains("[Halvane] Initialize called, but SDK is already initialized.", _host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_missing_configuration_fails_with_invalid_config_and_clears_the_applied_one()
    {
        // A valid first call is needed so that there is an applied configuration for the null one
        // to clear.
        _host.Run(() => HalvaneSdk.Init(new HalvaneAdConfig.Builder().Build()));
        Assert.NotNull(HalvaneAdManager.CurrentConfig);

        var error = _host.Run(() =>
        {
            HalvaneError? failure = null;
            HalvaneSdk.Init(null, onFailure: e => failure = e);
            return failure;
        });

        Assert.Equal(("invalid_config", "HalvaneAdConfig cannot be null"), (error!.Code, error.Message));
        Assert.Null(HalvaneAdManager.CurrentConfig);
        Assert.Contains(error.ToString(), _host.Log.Messages(LogLevel.Error));
        // The single call belongs to the first Init; the null configuration is refused before the
        // bridge is asked.
        Assert.Single(_bridge.Calls, "Initialize");
    }

    [Fact]
    public void The_version_comes_from_the_bridge()
    {
        Assert.Equal("fake-1", HalvaneSdk.GetVersion());
    }
}
