/*
 * Runs HalvaneSdk.Init and a rewarded one-step show through the real AndroidHalvaneBridge into
 * SimulatedAdvertising, then ends the advert with pointer input on its overlay. The constructor
 * puts a separate Android runtime and the real bridge in place of the shared host's, and Dispose
 * gives the runtime back. Progress is made by frames: FramesUntil ticks the engine until an
 * expected event has come, and Click acts on the overlay from the main thread.
 */
using Halvane.Mediation.Tests.Support;
using Platform.Android;
using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Stage;

namespace Halvane.Mediation.Tests;

/// <summary>The SDK front end over the real Android bridge and the simulated Android side, with the advert in the window.</summary>
[Collection(HalvaneCollection.Name)]
public sealed class SimulatedAndroidEndToEndTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly HalvaneHost _host;
    private readonly SimulatedAdvertising _sdk = new(new SimulatedAdvertisingOptions { CountdownSeconds = 1 });
    private readonly UiSystem _ui = new();
    private readonly SimulatedAndroid _android = new();

    public SimulatedAndroidEndToEndTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
        // An Android side of its own: the bridge finds its class again in another runtime.
        _android.Register(_sdk);
        AndroidRuntime.Install(_android);
        // Must follow Reset, which puts a FakeBridge into this slot.
        _host.Bridge.Inner = new AndroidHalvaneBridge();
    }

    public void Dispose()
    {
        // These frames let queued work finish while this test's Android side is still installed.
        // The shared one then returns for the other tests of the collection.
        _host.Frame(2);
        AndroidRuntime.Install(_host.Android);
    }

    /// <summary>
    /// Watched to the end, the reward comes between show and close; skipped, there is only show and
    /// close.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "show", "reward True 1 'coin' 0 ''", "close" })]
    [InlineData(false, new[] { "show", "close" })]
    public void A_rewarded_one_step_show_verifies_the_reward_only_when_watched_to_the_end(bool watchToEnd, string[] expected)
    {
        var initialised = new List<HalvaneInitResult>();
        _host.Run(() => HalvaneSdk.Init(
            new HalvaneAdConfig.Builder().WithMediaId(1001).WithMediaKey("mk-3e1").WithMediaName("Game").Build(),
            initialised.Add));
        FramesUntil(() => initialised.Count == 1);
        Assert.True(initialised[0].Success);

        var listener = new RecordingListener();
        var request = new HalvaneAdRequest.Builder().WithSpaceId(12).WithRewardName("coin").WithRewardAmount(1).Build();
        _host.Run(() => HalvaneAdNative.Create().ShowRewardVideoAutoAd(request, listener));
        FramesUntil(() => listener.Heard.Count == 1);
        Assert.Equal(1, _sdk.PermissionRequests);

        if (watchToEnd)
        {
            // The second event is the reward, so Close is pressed only after it has been granted.
            FramesUntil(() => listener.Heard.Count == 2);
            Click("Close");
        }
        else
        {
            Click("Skip");
        }

        FramesUntil(() => listener.Heard.Count == expected.Length);
        // Ten more frames give a surplus event, such as a reward after a skip, time to appear and
        // break the exact comparison.
        _host.Frame(10);
        Assert.Equal(expected, listener.Heard);
        Assert.Null(_host.Run(() => _sdk.Overlay));
    }

    /// <summary>
    /// Waits up to ten seconds of real time. The short sleep leaves room for answers from other
    /// threads, and the condition is read between frames, while the main thread has no work from
    /// here. After the deadline the final check fails the test instead of letting it go on.
    /// </summary>
    private void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            _host.Frame();
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the condition did not come true");
    }

    /// <summary>Presses and releases the pointer on the middle of an object of the advert overlay, through the UI stage.</summary>
    private void Click(string path) => _host.Run(() =>
    {
        var roots = _host.Runtime.ActiveScene.Roots.Concat(_host.Runtime.PersistentScene.Roots).ToList();
        // Lays the objects out first, because the screen rectangle read next depends on it.
        _ui.Build(roots, Width, Height);
        var rect = SceneObject.Find(AdOverlay.ObjectName)!.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        _ui.Run(roots, Width, Height, new PointerState(x, y, true));
        _ui.Run(roots, Width, Height, new PointerState(x, y, false));
    });
}
