using Platform.Engine;
using Platform.Engine.MonoGame;
using Platform.Engine.UI;

namespace ItemSystem.UI.Tests;

/// <summary>One offscreen window for the render checks (a process holds one at a time).</summary>
public sealed class RenderWindow : IDisposable
{
    private readonly List<SceneObject> _roots = new();

    public RenderWindow()
    {
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        Host = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, Unpaced = true }, () => _roots);
    }

    public WindowHost Host { get; }

    /// <summary>Makes <paramref name="root"/> the only thing drawn and draws a frame.</summary>
    public void Show(SceneObject root)
    {
        _roots.Clear();
        _roots.Add(root);
        Host.RunOneFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        UiFonts.Reset();
    }
}
