using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;
using Platform.Engine.UI.Input;

namespace Desktop;

/// <summary>
/// Plays an input script against the running window, one step at a time, from a frame stage that
/// runs after the UI stage (so this frame's layout and hit areas are current). Clicks, taps and
/// drags go through the window's pointer, one pointer state a frame (a click pressed and released
/// at the button's centre), so they take the same way through the pointer dispatch as a player's
/// touches. A step that waits longer than
/// <see cref="StepBound"/> ends the run with one error line; frame counts wait as long as asked.
/// Also a log sink: "log" steps look for lines written since the previous "log" step matched.
/// </summary>
internal sealed class InputScriptRunner : ILogSink
{
    /// <summary>How long a step may wait for its condition.</summary>
    public static readonly TimeSpan StepBound = TimeSpan.FromSeconds(60);

    /// <summary>The runner's own lines, which "log" steps do not look at.</summary>
    private const string OwnTag = "[Desktop] Input script";

    /// <summary>Frames a drag moves in between its press and its release: far more than the press needs to become a drag.</summary>
    private const int DragMoves = 8;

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
    private Queue<PointerState>? _gesture;
    private bool _skipped;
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
        // Every step waits on something a frame tests (a scene, a button, a log line, a count of
        // frames, a gesture's next state): the screen does not sleep while one is left.
        if (!Failed && Pending is not null)
        {
            _runtime!.RequestFrame();
        }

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
            var detail = step.Kind switch
            {
                InputStepKind.Try when _skipped => "not clickable now: went on",
                InputStepKind.Click or InputStepKind.Try => $"after {waited}, {(Stopwatch.GetElapsedTime(_pressedAt).TotalMilliseconds):0} ms from press to click",
                _ => "after " + waited,
            };
            EngineLog.Info($"{OwnTag} line {step.Line}: {step} ({detail})");
            _index++;
            _stepStartFrame = -1;
            _skipped = false;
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
            case InputStepKind.Try when _gesture is null && FindClickPoint(step.Argument) is null:
                _skipped = true;
                return true;
            case InputStepKind.Click or InputStepKind.Try:
                return Play(step, () => FindClickPoint(step.Argument) is { } point ? Click(point) : null);
            default:
                return Play(step, () => Gesture(step));
        }
    }

    /// <summary>
    /// Plays a gesture, one pointer state a frame from the frame it could be made in (it waits
    /// while <paramref name="make"/> gives none); done in the frame the last state was dispatched in.
    /// </summary>
    private bool Play(InputStep step, Func<Queue<PointerState>?> make)
    {
        if (_gesture is null)
        {
            if (make() is not { } gesture)
            {
                return false;
            }

            if (gesture.Where(state => !Inside(state)).Select(state => (PointerState?)state).FirstOrDefault() is { } outside)
            {
                Failed = true;
                EngineLog.Error($"{OwnTag} {_source} line {step.Line} ({step}): the point {outside.X:0.#} {outside.Y:0.#} is outside the window "
                    + $"({_window!.BackBufferWidth} x {_window.BackBufferHeight}).");
                AppInfo.Quit();
                return false;
            }

            _gesture = gesture;
            _pressedAt = Stopwatch.GetTimestamp();
        }

        if (_gesture.TryDequeue(out var next))
        {
            _window!.PointerOverride = next;
            return false;
        }

        _gesture = null;
        _clickedFrame = _frame;
        return true;
    }

    private bool Inside(PointerState state) =>
        state.X >= 0 && state.Y >= 0 && state.X < _window!.BackBufferWidth && state.Y < _window.BackBufferHeight;

    /// <summary>A press in one frame and the release in the next, at one point.</summary>
    private static Queue<PointerState> Click(Vec2 point) =>
        new([new PointerState(point.X, point.Y, true), new PointerState(point.X, point.Y, false)]);

    /// <summary>A tap's press and release, or a drag's press, its moves in even steps and its release.</summary>
    private static Queue<PointerState> Gesture(InputStep step)
    {
        var points = step.Points;
        if (step.Kind == InputStepKind.Tap)
        {
            return Click(new Vec2(points[0], points[1]));
        }

        var (from, to) = (new Vec2(points[0], points[1]), new Vec2(points[2], points[3]));
        var states = new Queue<PointerState>();
        states.Enqueue(new PointerState(from.X, from.Y, true));
        for (var i = 1; i <= DragMoves; i++)
        {
            var at = from + ((to - from) * (i / (float)DragMoves));
            states.Enqueue(new PointerState(at.X, at.Y, true));
        }

        states.Enqueue(new PointerState(to.X, to.Y, false));
        return states;
    }

    private Vec2? FindClickPoint(string name) => ClickTargets.Find(_runtime!, _window!.Ui, name);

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
        InputStepKind.Click or InputStepKind.Try or InputStepKind.Wait => $"no active, interactable button named or labelled '{step.Argument}' could be clicked",
        InputStepKind.Scene => $"scene {step.Argument} did not start",
        InputStepKind.Log => $"no log line contained '{step.Argument}'",
        _ => "it did not finish",
    };
}
