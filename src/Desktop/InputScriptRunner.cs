using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace Desktop;

/// <summary>
/// Plays an input script against the running window, one step at a time, from a frame stage that
/// runs after the UI stage (so this frame's layout and hit areas are current). Clicks go through
/// the window's pointer, pressed and released at the button's centre, so they take the same way
/// through the pointer dispatch as a player's. A step that waits longer than
/// <see cref="StepBound"/> ends the run with one error line; frame counts wait as long as asked.
/// Also a log sink: "log" steps look for lines written since the previous "log" step matched.
/// </summary>
internal sealed class InputScriptRunner : ILogSink
{
    /// <summary>How long a step may wait for its condition.</summary>
    public static readonly TimeSpan StepBound = TimeSpan.FromSeconds(60);

    /// <summary>The runner's own lines, which "log" steps do not look at.</summary>
    private const string OwnTag = "[Desktop] Input script";

    private readonly InputScript _script;
    private readonly string _source;
    private readonly Queue<string> _lines = new();
    private readonly Lock _linesLock = new();
    private readonly Stopwatch _stepClock = new();
    private EngineRuntime? _runtime;
    private WindowHost? _window;
    private int _index;
    private int _frame;
    private int _stepStartFrame = -1;
    private int _clickPhase;
    private Vec2 _clickAt;
    private int _logStepsLeft;
    private int _clickedFrame = -1;
    private long _pressedAt;

    public InputScriptRunner(InputScript script, string source)
    {
        _script = script;
        _source = source;
        _logStepsLeft = script.Steps.Count(step => step.Kind == InputStepKind.Log);
    }

    /// <summary>True when a step did not come within its bound (its error is logged).</summary>
    public bool Failed { get; private set; }

    /// <summary>The step the script waits at; none once every step has run.</summary>
    public InputStep? Pending => _index < _script.Steps.Count ? _script.Steps[_index] : null;

    public void Attach(EngineRuntime runtime, WindowHost window)
    {
        _runtime = runtime;
        _window = window;
        // Nobody moves the mouse in a scripted run: the pointer rests off every button until a click.
        window.PointerOverride = new PointerState(-1, -1, false);
        runtime.AddFrameStage(OnFrame);
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        if (message.StartsWith(OwnTag, StringComparison.Ordinal))
        {
            return;
        }

        lock (_linesLock)
        {
            // Once no step looks at the log any more, nothing is kept.
            if (_logStepsLeft > 0)
            {
                _lines.Enqueue(message);
            }
        }
    }

    private void OnFrame()
    {
        _frame++;
        while (!Failed && Pending is { } step)
        {
            if (_stepStartFrame < 0)
            {
                _stepStartFrame = _frame;
                _stepClock.Restart();
            }

            if (step.Kind == InputStepKind.Quit)
            {
                EngineLog.Info($"{OwnTag} line {step.Line}: {step}");
                _index++;
                AppInfo.Quit();
                return;
            }

            if (!Run(step))
            {
                if (step.Kind != InputStepKind.Frames && _stepClock.Elapsed > StepBound)
                {
                    Failed = true;
                    EngineLog.Error($"{OwnTag} {_source} line {step.Line} ({step}): {Missing(step)} within {StepBound.TotalSeconds:0} s.");
                    AppInfo.Quit();
                }

                return;
            }

            // How long each step waited, and for a click how much of that the click itself took
            // (press to click, two frames), so a measured run can tell the script's share.
            var waited = $"{_stepClock.Elapsed.TotalMilliseconds:0} ms";
            var detail = step.Kind == InputStepKind.Click ? $"after {waited}, {(Stopwatch.GetElapsedTime(_pressedAt).TotalMilliseconds):0} ms from press to click" : "after " + waited;
            EngineLog.Info($"{OwnTag} line {step.Line}: {step} ({detail})");
            _index++;
            _stepStartFrame = -1;
        }
    }

    /// <summary>Does the step's work for this frame; true once it is done.</summary>
    private bool Run(InputStep step)
    {
        switch (step.Kind)
        {
            case InputStepKind.Scene:
                return string.Equals(Scenes.ActiveScene.Name, step.Argument, StringComparison.Ordinal);
            case InputStepKind.Frames:
                return _frame - _stepStartFrame >= step.Frames;
            case InputStepKind.Screenshot:
                // This frame's picture was laid out before the pointer was dispatched: what a
                // click released in this frame changed shows in the next one. A scene or log
                // line seen in this frame is in this frame's picture already.
                if (_frame == _clickedFrame)
                {
                    return false;
                }

                try
                {
                    _window!.SaveScreenshot(step.Argument);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A full disk or a folder taken away meanwhile: one line, and the run ends.
                    Failed = true;
                    EngineLog.Error($"{OwnTag} {_source} line {step.Line} ({step}): the picture could not be written ({ex.Message}).");
                    AppInfo.Quit();
                    return false;
                }

                return true;
            case InputStepKind.Log:
                return TakeLogLine(step.Argument);
            case InputStepKind.Wait:
                return FindClickPoint(step.Argument) is not null;
            default:
                return Click(step.Argument);
        }
    }

    /// <summary>Press in one frame, release in the next, done in the frame the release was dispatched.</summary>
    private bool Click(string name)
    {
        switch (_clickPhase)
        {
            case 0:
                if (FindClickPoint(name) is not { } point)
                {
                    return false;
                }

                _clickAt = point;
                _pressedAt = Stopwatch.GetTimestamp();
                _window!.PointerOverride = new PointerState(point.X, point.Y, true);
                _clickPhase = 1;
                return false;
            case 1:
                _window!.PointerOverride = new PointerState(_clickAt.X, _clickAt.Y, false);
                _clickPhase = 2;
                return false;
            default:
                _clickPhase = 0;
                _clickedFrame = _frame;
                return true;
        }
    }

    /// <summary>
    /// The centre of an active, interactable button named <paramref name="name"/> or labelled so,
    /// when a press there would reach that button (nothing drawn above it catches it first).
    /// </summary>
    private Vec2? FindClickPoint(string name)
    {
        foreach (var scene in new[] { _runtime!.ActiveScene, _runtime.PersistentScene })
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    if (!button.IsInteractable() || !Names(button, name)
                        || button.SceneObject.GetComponent<LayoutRect>() is not { } layout)
                    {
                        continue;
                    }

                    var rect = layout.ScreenRect;
                    var centre = new Vec2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
                    if (rect.Width > 0 && rect.Height > 0 && ReferenceEquals(_window!.Ui.ClickTargetAt(centre), button))
                    {
                        return centre;
                    }
                }
            }
        }

        return null;
    }

    private static bool Names(Button button, string name) =>
        string.Equals(button.SceneObject.Name, name, StringComparison.Ordinal)
        || string.Equals(button.SceneObject.GetComponentInChildren<Text>()?.text.Trim(), name, StringComparison.Ordinal);

    /// <summary>Drops lines up to the first one containing the text; true when one did.</summary>
    private bool TakeLogLine(string text)
    {
        lock (_linesLock)
        {
            while (_lines.TryDequeue(out var line))
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    if (--_logStepsLeft == 0)
                    {
                        _lines.Clear();
                    }

                    return true;
                }
            }

            return false;
        }
    }

    private static string Missing(InputStep step) => step.Kind switch
    {
        InputStepKind.Click or InputStepKind.Wait => $"no active, interactable button named or labelled '{step.Argument}' could be clicked",
        InputStepKind.Scene => $"scene {step.Argument} did not start",
        InputStepKind.Log => $"no log line contained '{step.Argument}'",
        _ => "it did not finish",
    };
}
