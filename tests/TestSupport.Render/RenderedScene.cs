using Platform.Engine;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace TestSupport.Render;

/// <summary>
/// A built-in scene document loaded into a fresh engine on a fake clock and shown in the shared
/// offscreen window. Every frame advances the clock by <see cref="FrameSeconds"/>, ticks the
/// engine, then runs the window with the pointer, so clicks land at window pixels as a player's do.
/// </summary>
public sealed class RenderedScene
{
    public const float FrameSeconds = 1f / 60;

    private readonly RenderHost _host;

    /// <param name="host">The shared window.</param>
    /// <param name="sceneName">The scene's name, its document being "Scenes/{name}" among the built-in resources.</param>
    public RenderedScene(RenderHost host, string sceneName)
    {
        _host = host;
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = TestFiles.NewFolder("rendered-scene"),
            BuildScenes = [BuildScene.FromResource(sceneName, "Scenes/" + sceneName)],
        });
        var load = Scenes.LoadSceneAsync(sceneName);
        Runtime.Tick();
        Runtime.Tick();
        if (load.Error is { } error)
        {
            throw new InvalidOperationException($"The scene {sceneName} did not load: {error}");
        }

        Root = SceneObject.Find("Canvas") ?? throw new InvalidOperationException($"The scene {sceneName} has no canvas.");
        host.Show(Root);
        Frame();
    }

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    /// <summary>The scene's canvas; paths below are relative to it.</summary>
    public SceneObject Root { get; }

    public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"No object Canvas/{path}.");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"Canvas/{path} has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).text;

    /// <summary>The window rectangle of an object after the last layout (pixels, y down).</summary>
    public Platform.Engine.UI.UiRect ScreenRect(string path) => Get<LayoutRect>(path).ScreenRect;

    /// <summary>A click at the centre of an object as the window shows it.</summary>
    public void ClickCentre(string path)
    {
        var centre = ScreenRect(path).Center;
        Click(centre.X, centre.Y);
    }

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

    /// <summary>Writes what the window shows as a PNG beside the test assembly.</summary>
    public void Screenshot(string name) => _host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, name));

    public Pixels Capture() => _host.Capture();
}
