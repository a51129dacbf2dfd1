using System.Reflection;
using Halvane.Mediation;
using Platform.Android;
using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.Timing;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// The client's rewarded-advert service started over a simulated Android side, on a hub start's
/// engine: the advertising SDK's front end takes that engine's thread as its main thread, and the
/// adverts count down on that engine's clock. The service and the SDK keep process-wide state,
/// so this is reset before and after (their reset operations are internal to the client).
/// </summary>
internal sealed class AdvertStart : IDisposable
{
    private readonly IDisposable _android;
    private readonly HubStart _start;

    public AdvertStart(HubStart start)
    {
        _start = start;
        Reset();
        Android.Register(Advertising);
        _android = AndroidRuntime.Use(Android);
        // What the engine's load hook does in the client: this thread becomes the SDK's main thread.
        Invoke(typeof(HalvaneSdk), "CaptureMainThreadContext");
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        start.PumpUntil(() => VaskAdSdkRuntime.IsReady);
    }

    public SimulatedAndroid Android { get; } = new();

    public SimulatedAdvertising Advertising { get; } = new(new SimulatedAdvertisingOptions { CountdownSeconds = 1 });

    /// <summary>Frames on the engine's clock until the advert on the screen can be closed.</summary>
    public void WatchToTheEnd()
    {
        var clock = (ManualEngineClock)_start.Engine.Options.Clock;
        _start.PumpUntil(() =>
        {
            clock.Advance(0.1);
            return Advertising.Overlay is { CanClose: true };
        });
    }

    /// <summary>Presses one of the advert's buttons ("关闭" after the countdown, "跳过" before it) through its click listeners.</summary>
    public void Press(string button) =>
        Advertising.Overlay!.SceneObject.FindChild(button)!.GetComponent<Platform.Engine.UI.Widgets.Button>()!.onClick.Invoke();

    public void Dispose()
    {
        if (Advertising.Overlay is { } overlay)
        {
            SceneObject.Destroy(overlay.SceneObject);
        }

        _android.Dispose();
        Reset();
    }

    private static void Reset()
    {
        Invoke(typeof(VaskAdSdkRuntime), "ResetForTests");
        Invoke(typeof(HalvaneSdk), "ResetForTesting");
    }

    private static void Invoke(Type type, string method) =>
        type.GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
}
