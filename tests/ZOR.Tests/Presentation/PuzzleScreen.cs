using Platform.Engine;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;
using TestSupport;
using ZOR.Application;
using ZOR.Presentation;

namespace ZOR.Tests.Presentation;

/// <summary>
/// The built-in puzzle scene loaded into a fresh engine on a fake clock and shown in the shared
/// offscreen window; every frame ticks the engine, then runs the window with the pointer.
/// </summary>
public sealed class PuzzleScreen
{
    public const float FrameSeconds = 1f / 60;

    private readonly RenderHost _host;

    public PuzzleScreen(RenderHost host)
    {
        _host = host;
        CharPuzzleConfig.Reload();
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "zor-screen-" + Guid.NewGuid().ToString("N")),
            BuildScenes = [BuildScene.FromResource("CharPuzzle", "Scenes/CharPuzzle")],
        });
        var load = Scenes.LoadSceneAsync("CharPuzzle");
        Runtime.Tick();
        Runtime.Tick();
        if (load.Error is { } error)
        {
            throw new InvalidOperationException("The puzzle scene did not load: " + error);
        }

        Root = SceneObject.Find("Canvas") ?? throw new InvalidOperationException("The puzzle scene has no canvas.");
        View = Get<CharPuzzleView>("Puzzle");
        host.Show(Root);
        Frame();
    }

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public SceneObject Root { get; }

    public CharPuzzleView View { get; }

    public string Title => TextOf("Title");

    public string Hint => TextOf("Hint");

    public string Progress => TextOf("Progress");

    public float FeedbackOpacity => Get<CanvasGroup>("StrokeArea/WrongFeedback").alpha;

    /// <summary>The stroke views on screen, in stroke order.</summary>
    public IReadOnlyList<StrokeView> Strokes =>
        Find("StrokeArea/Strokes").Children.Where(c => c.IsAlive).Select(c => c.GetComponent<StrokeView>()!).ToList();

    /// <summary>The found-answer entries shown, in order (active ones only).</summary>
    public IReadOnlyList<string> Found =>
        Find("FoundAnswers").Children.Where(c => c.IsAlive && c.ActiveSelf).Select(c => c.GetComponent<Text>()!.text).ToList();

    public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"No object Canvas/{path}.");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"Canvas/{path} has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).text;

    /// <summary>The window pixel of a point of the character, (0, 0) its upper-left and (1, 1) its lower-right.</summary>
    public (float X, float Y) StrokePoint(double u, double v)
    {
        var area = Get<LayoutRect>("StrokeArea/Strokes").ScreenRect;
        return ((float)(area.X + (u * area.Width)), (float)(area.Y + (v * area.Height)));
    }

    /// <summary>A tap on the character at a point in its own coordinates.</summary>
    public void TapStroke(double u, double v)
    {
        var (x, y) = StrokePoint(u, v);
        Click(x, y);
    }

    public void TapButton(string path)
    {
        var centre = Get<LayoutRect>(path).ScreenRect.Center;
        Click(centre.X, centre.Y);
    }

    public void Submit() => TapButton("SubmitButton");

    public void Clear() => TapButton("ClearButton");

    /// <summary>A press and a release at a window pixel, each in a frame of its own, then a frame that draws the result.</summary>
    public void Click(float x, float y)
    {
        Frame(x, y, true);
        Frame(x, y, false);
        Frame(x, y, false);
    }

    public void Frame(float x = -1, float y = -1, bool down = false)
    {
        Clock.Advance(FrameSeconds);
        Runtime.Tick();
        _host.Step(x, y, down);
    }

    /// <summary>Frames without input for about this many seconds of game time.</summary>
    public void Wait(float seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / FrameSeconds); i++)
        {
            Frame();
        }
    }

    public void Screenshot(string name) => _host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, name));

    public Pixels Capture() => _host.Capture();
}
