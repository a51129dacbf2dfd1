using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;

namespace Desktop;

/// <summary>
/// Waits for the first frame in a named scene (one loaded at run time from a content package
/// included), logs how long after the process started it came, then after the asked number of
/// frames writes the screenshot, when one is asked for, and quits.
/// </summary>
internal sealed class SceneWatch
{
    private readonly string _sceneName;
    private readonly int _frames;
    private readonly string? _screenshotPath;
    private WindowHost? _window;
    private EngineRuntime? _runtime;
    private int _framesInScene;

    public SceneWatch(string sceneName, int frames, string? screenshotPath)
    {
        _sceneName = sceneName;
        _frames = frames;
        _screenshotPath = screenshotPath;
    }

    /// <summary>Runs after the UI stage, so the draw list of this frame is complete.</summary>
    public void Attach(EngineRuntime runtime, WindowHost window)
    {
        _window = window;
        _runtime = runtime;
        runtime.AddFrameStage(OnFrame);
    }

    private void OnFrame()
    {
        if (_framesInScene < 0)
        {
            return;
        }

        // The frames it counts, and those it watches for the scene in, run whatever the screen does.
        _runtime!.RequestFrame();
        if (!string.Equals(Scenes.ActiveScene.Name, _sceneName, StringComparison.Ordinal))
        {
            return;
        }

        if (_framesInScene++ == 0)
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            EngineLog.Info($"[Desktop] First frame of scene {_sceneName} after {sinceStart.TotalMilliseconds:0} ms.");
        }

        if (_framesInScene < _frames)
        {
            return;
        }

        _framesInScene = -1;
        if (_screenshotPath is not null)
        {
            _window!.SaveScreenshot(_screenshotPath);
            EngineLog.Info($"[Desktop] Wrote {_screenshotPath} in scene {_sceneName}.");
        }

        AppInfo.Quit();
    }
}
