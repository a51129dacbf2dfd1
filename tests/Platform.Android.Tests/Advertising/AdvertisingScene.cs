using Platform.Android;
using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Stage;
using TestSupport;

namespace Platform.Android.Tests.Advertising;

/// <summary>
/// An engine on a fake clock with the simulated advertising SDK in a scoped Android runtime, the
/// game's event receiver object, and the UI stage for clicks (a 540 x 960 window). Calls reach the
/// SDK through the plain JNI-shaped interop. The engine's log is <see cref="Log"/>.
/// </summary>
internal sealed class AdvertisingScene : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const string MediaKey = "mk-7f3a9c1e5b";

    private readonly IDisposable _scope;
    private readonly UiSystem _ui = new();
    private readonly List<SceneObject> _roots = new();

    public AdvertisingScene(SimulatedAdvertisingOptions? options = null)
    {
        Engine = new EngineRuntime(new EngineRuntimeOptions { Clock = Clock, LogSinks = [Log] });
        Sdk = new SimulatedAdvertising(options);
        Android.Register(Sdk);
        _scope = AndroidRuntime.Use(Android);
        var receiver = new SceneObject(HalvaneJavaBridgeContract.EventReceiverObject);
        receiver.MarkPersistent();
        Receiver = receiver.AddComponent<EventReceiver>();
        Bridge = AndroidClass.Find(HalvaneJavaBridgeContract.ClassName);
        Engine.Tick();
    }

    public ManualEngineClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public EngineRuntime Engine { get; }

    public SimulatedAndroid Android { get; } = new();

    public SimulatedAdvertising Sdk { get; }

    public AndroidClass Bridge { get; }

    public EventReceiver Receiver { get; }

    /// <summary>The "eventName" of each native event received so far.</summary>
    public IEnumerable<string> EventNames => Receiver.Events.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("eventName").GetString()!);

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            _roots.Clear();
            _roots.AddRange(Engine.ActiveScene.Roots);
            _roots.AddRange(Engine.PersistentScene.Roots);
            return _roots;
        }
    }

    public void Dispose()
    {
        Bridge.Dispose();
        _scope.Dispose();
    }

    public RecordingListener Initialize(string mediaId = "1001", string mediaKey = MediaKey)
    {
        var listener = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);
        Bridge.CallStatic("initializeAsync", mediaId, "default", "", true, "Game", mediaKey, "client", "", true, listener);
        return listener;
    }

    /// <summary>A request JSON object with the space id and, when given, a reward; release it after the call.</summary>
    public static AndroidObject Request(long spaceId, string? rewardName = null, int rewardAmount = 0)
    {
        var json = AndroidObject.Create(SimulatedJsonObject.JavaClassName);
        json.Call("put", "space_id", spaceId);
        if (rewardName is not null)
        {
            json.Call("put", "reward_name", rewardName);
            json.Call("put", "reward_amount", rewardAmount);
        }

        return json;
    }

    /// <summary>Initialises, loads an advert of the kind and waits for its outcome; gives the id.</summary>
    public string Loaded(string loadMethod = "loadRewardVideoAd", string? rewardName = "coin", int rewardAmount = 1)
    {
        Assert.Equal(["onSuccess"], Initialize().WaitFor(1));
        var listener = new RecordingListener(HalvaneJavaBridgeContract.LoadListener);
        using var request = Request(12, rewardName, rewardAmount);
        var id = Bridge.CallStatic<string>(loadMethod, request, listener)!;
        Assert.Equal(["onSuccess"], listener.WaitFor(1));
        return id;
    }

    /// <summary>Runs one frame <paramref name="seconds"/> after the previous one, with the pointer state given.</summary>
    public void Frame(double seconds = 0, float x = -1, float y = -1, bool down = false)
    {
        Clock.Advance(seconds);
        Engine.Tick();
        _ui.Run(Roots, Width, Height, new PointerState(x, y, down));
    }

    /// <summary>Runs frames until the condition holds (a guard against hanging, not a timing check).</summary>
    public void FrameUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the condition did not come true");
    }

    /// <summary>Presses and releases the pointer on the middle of the overlay's object at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        var rect = Overlay(path).GetComponent<LayoutRect>()!.ScreenRect;
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Frame(0, x, y, true);
        Frame(0, x, y, false);
    }

    public SceneObject Overlay(string path = "")
    {
        var root = SceneObject.Find(AdOverlay.ObjectName) ?? throw new InvalidOperationException("No advert is on the screen.");
        return path.Length == 0 ? root : root.FindChild(path) ?? throw new InvalidOperationException("No " + path + " in the overlay.");
    }
}
