using House.Core;
using House.Presentation;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>
/// The game's built-in scene in a fresh runtime on a fake clock, drawn in the shared offscreen
/// window. Every frame ticks the engine and then runs the window's UI stage with the test's pointer,
/// so clicks reach the buttons the way a player's touches do. Without a window the scene runs
/// undrawn and its buttons are pressed through their own click listeners.
/// </summary>
public sealed class HouseScene : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;

    private readonly RenderHost? _host;
    private readonly string _dataPath = TestFiles.NewFolder("house-scene");

    /// <param name="host">The shared window; none to run undrawn.</param>
    /// <param name="game">How each game is made; the built-in data by default.</param>
    /// <param name="log">Where the engine's log goes; the console by default.</param>
    public HouseScene(RenderHost? host, Func<DayCycleManager>? game = null, ILogSink? log = null)
    {
        _host = host;
        var text = BuiltInResources.LoadText("Scenes/House") ?? throw new InvalidOperationException("The game's scene is not among the built-in resources.");
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = _dataPath,
            LogSinks = log is null ? null : [log],
            BuildScenes =
            [
                BuildScene.FromCode("House", _ =>
                {
                    // The scene document as it ships, with the test's way of making games.
                    var root = Template.Parse("Scenes/House", text).Instantiate();
                    if (game is not null)
                    {
                        root.GetComponent<InventoryPanel>()!.GameFactory = game;
                    }
                }),
            ],
        });
        var load = Scenes.LoadSceneAsync("House");
        Runtime.Tick();
        Runtime.Tick();
        if (load.Error is { } error)
        {
            throw new InvalidOperationException("The game's scene did not load: " + error);
        }

        Root = Runtime.ActiveScene.Roots.Single(r => r.Name == "Canvas");
        Panel = Root.GetComponent<InventoryPanel>()!;
        _host?.Show(Root);
        Frame();
    }

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public SceneObject Root { get; }

    public InventoryPanel Panel { get; }

    public DayCycleManager Game => Panel.Game!;

    public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"No object Canvas/{path}.");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"Canvas/{path} has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).text;

    public bool Shown(string path) => Root.FindChild(path) is { ActiveInHierarchy: true };

    /// <summary>The card at the counter ("Counter/CardSlot/CustomerCard").</summary>
    public const string Card = "Counter/CardSlot/CustomerCard";

    public UiRect Screen(string path) => Get<LayoutRect>(path).ScreenRect;

    /// <summary>One frame: the engine, then the UI with the pointer (screen pixels), then the drawing.</summary>
    public void Frame(float x = -1, float y = -1, bool down = false, double seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        Runtime.Tick();
        _host?.Step(x, y, down);
    }

    /// <summary>Presses a button that is shown and enabled through its click listeners, as a click on it would; then a frame.</summary>
    public void Press(string path)
    {
        var button = Get<Button>(path);
        Assert.True(Shown(path) && button.interactable, $"Canvas/{path} cannot be pressed now");
        button.onClick.Invoke();
        Frame();
    }

    /// <summary>Presses and releases the pointer at the centre of an object that must be on screen.</summary>
    public void Click(string path)
    {
        Frame();
        Assert.True(Shown(path), $"Canvas/{path} is not shown, so it cannot be clicked");
        var rect = Screen(path);
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        AssertReachable(Find(path), x, y);
        Frame(x, y, true);
        Frame(x, y, false);
        Frame();
    }

    /// <summary>Clicks the centre of a component's object (a card's button, say).</summary>
    public void Click(Component target)
    {
        Frame();
        Assert.True(target.SceneObject.ActiveInHierarchy, $"{target.SceneObject.Name} is not shown, so it cannot be clicked");
        var rect = target.GetComponent<LayoutRect>()!.ScreenRect;
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        AssertReachable(target.SceneObject, x, y);
        Frame(x, y, true);
        Frame(x, y, false);
        Frame();
    }

    /// <summary>A press at the point would reach the object's button, not something over it or a clip around it.</summary>
    private void AssertReachable(SceneObject target, float x, float y)
    {
        if (target.GetComponent<Button>() is { } button)
        {
            Assert.True(ReferenceEquals(button, Window.Ui.ClickTargetAt(new Vec2(x, y))), $"{target.Name} is covered or scrolled out of view at its centre");
        }
    }

    /// <summary>Drags the house list with the pointer until the card is wholly in its view.</summary>
    public void ScrollTo(HouseCardWidget card)
    {
        var view = Screen("HouseList/PanelRoot/Scroll");
        var (x, y) = (view.X + 20, view.Y + (view.Height / 2));
        Frame(x, y, true);
        for (var step = 0; step < 60 && CardScreen(card) is var rect && (rect.Y < view.Y || rect.YMax > view.YMax); step++)
        {
            y += rect.YMax > view.YMax ? -10 : 10;
            Frame(x, y, true);
        }

        Frame(x, y, false);
        Frame();
    }

    private static UiRect CardScreen(HouseCardWidget card) => card.GetComponent<LayoutRect>()!.ScreenRect;

    /// <summary>The listing cards of the house list, in list order.</summary>
    public IReadOnlyList<HouseCardWidget> HouseCards =>
        Find("HouseList/PanelRoot/Scroll/Content").Children.Select(c => c.GetComponent<HouseCardWidget>()!).ToList();

    public void Click(string path, int times)
    {
        for (var i = 0; i < times; i++)
        {
            Click(path);
        }
    }

    public Pixels Capture() => Host.Capture();

    /// <summary>What the last frame drew, in screen pixels.</summary>
    public DrawList DrawList => Window.Ui.DrawList;

    private RenderHost Host => _host ?? throw new InvalidOperationException("This scene runs without a window.");

    private Platform.Engine.MonoGame.WindowHost Window => Host.Window;

    /// <summary>Writes what the window shows to "house-{name}.png" beside the tests (or HOUSE_RENDER_DIR).</summary>
    public string Screenshot(string name)
    {
        Frame();
        var folder = Environment.GetEnvironmentVariable("HOUSE_RENDER_DIR") is { Length: > 0 } dir ? dir : AppContext.BaseDirectory;
        var path = Path.Combine(folder, $"house-{name}.png");
        Window.SaveScreenshot(path);
        return path;
    }

    public void Dispose() => TestFiles.DeleteFolder(_dataPath);
}
