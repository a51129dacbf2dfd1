using Platform.Engine;
using Platform.Engine.MonoGame;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Rendering;

namespace TestSupport.Render;

/// <summary>
/// One offscreen window for all render tests (a process holds one at a time). Tests put a scene
/// in <see cref="Roots"/>, step frames with a pointer state and read pixels back.
/// </summary>
public sealed class RenderHost : IDisposable
{
    private readonly List<SceneObject> _roots = new();

    public RenderHost()
    {
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        Window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, Unpaced = true }, () => _roots);
    }

    public WindowHost Window { get; }

    public void Show(SceneObject root) => Show([root]);

    /// <summary>Draws these roots from now on (an engine's active and persistent scene roots, say) and runs a frame.</summary>
    public void Show(IEnumerable<SceneObject> roots)
    {
        _roots.Clear();
        _roots.AddRange(roots);
        Step();
    }

    /// <summary>Runs one frame with the pointer at a point (screen pixels), held or not.</summary>
    public void Step(float x = -1, float y = -1, bool down = false, float wheel = 0)
    {
        Window.PointerOverride = new PointerState(x, y, down, wheel);
        Window.RunOneFrame();
    }

    /// <summary>A press and release at a point, then a frame to show the result.</summary>
    public void Click(float x, float y)
    {
        Step(x, y, true);
        Step(x, y, false);
        Step(x, y, false);
    }

    public Pixels Capture()
    {
        var data = Window.CapturePixels(out var width, out var height);
        return new Pixels(data, width, height);
    }

    public void Dispose()
    {
        Window.Dispose();
        UiFonts.Reset();
    }
}
