/*
 * Checks how routines started on a component advance, wait, nest and end, and how delayed calls by
 * name behave. StartRoutine runs a routine up to its first yield before it returns; after that,
 * progress comes only from frames stepped on the EngineHost. Most tests use steps of 0.1 s, so a
 * wait can be counted in frames. The shared _probe owns the routines, and stopping, hiding or
 * destroying its object ends them.
 */
using System.Collections;
using Platform.Engine.Routines;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly Probe _probe;

    /// <summary>
    /// Field initializers run before the constructor body, so _host already exists when the probe's
    /// object is created.
    /// </summary>
    public RoutineTests() => _probe = new SceneObject("Probe").AddComponent<Probe>();

    /// <summary>
    /// With frames of 0.1 s, 0.25 s is reached in the third frame (0.1, 0.2, 0.3). At half speed
    /// each frame adds 0.05 s, so it takes five. The real-time wait ignores the time scale and
    /// still ends in the third frame at scale 0. Factories are used so that each run creates its
    /// own wait object.
    /// </summary>
    public static TheoryData<string, Func<object?>, float, int> Waits => new()
    {
        // wait, yielded value, time scale, frames of 0.1 s until the step after the wait has run
        { "null", () => null, 1f, 1 },
        { "next frame", () => WaitForNextFrame.Instance, 1f, 1 },
        { "scaled 0.25 s", () => new WaitForSeconds(0.25f), 1f, 3 },
        { "scaled 0.25 s at half speed", () => new WaitForSeconds(0.25f), 0.5f, 5 },
        { "real 0.25 s while time stands still", () => new WaitForRealSeconds(0.25f), 0f, 3 },
    };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_step_runs_before_StartRoutine_returns()
    {
        var steps = new List<string>();
        var handle = _probe.StartRoutine(Steps(steps));
        Assert.Equal(new[] { "first" }, steps);
        Assert.True(handle.IsRunning);

        _host.Frame();
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.False(handle.IsRunning);

        static IEnumerator Steps(List<string> steps)
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Resumes_after_its_wait(string wait, Func<object?> yielded, float timeScale, int frames)
    {
        _host.Runtime.TimeScale = timeScale;
        var resumed = false;
        _probe.StartRoutine(WaitThen(yielded(), () => resumed = true));

        // Stops one frame short to catch an early resume. When one frame is expected, this runs
        // none and checks that StartRoutine itself did not pass the wait.
        _host.Frames(frames - 1, 0.1);
        Assert.False(resumed, wait + " resumed early");
        _host.Frame(0.1);
        Assert.True(resumed, wait + " did not resume");
    }

    [Fact]
    public void WaitUntil_checks_once_per_frame_and_nested_routines_run_inline()
    {
        var open = false;
        var log = new List<string>();
        // The yielded Inner starts within the same call, so both first entries are present before
        // any frame.
        _probe.StartRoutine(Outer(log, () => open));
        Assert.Equal(new[] { "outer", "inner" }, log);

        _host.Frames(3);
        Assert.Equal(new[] { "outer", "inner" }, log);
        // The lambda captures this variable, so the next frame's check sees the change; that one
        // frame finishes the inner routine and then the outer one.
        open = true;
        _host.Frame();
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);

        static IEnumerator Outer(List<string> log, Func<bool> open)
        {
            log.Add("outer");
            yield return Inner(log, open);
            log.Add("outer done");
        }

        static IEnumerator Inner(List<string> log, Func<bool> open)
        {
            log.Add("inner");
            yield return new WaitUntil(open);
            log.Add("inner done");
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Ends_when_stopped_or_its_object_goes(string how)
    {
        var count = 0;
        var handle = _probe.StartRoutine(Forever(() => count++));
        // Stopping and hiding take effect at once, while a destroyed object may still get the
        // current frame, hence the range allowed for the count.
        switch (how)
        {
            case "stop": _probe.StopRoutine(handle); break;
            case "destroy": SceneObject.Destroy(_probe.SceneObject); break;
            default: _probe.SceneObject.SetActive(false); break;
        }

        _host.Frames(3);
        Assert.False(handle.IsRunning);
        Assert.InRange(count, 1, 2); // the first step, and at most the frame of the destruction request

        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void A_delayed_call_runs_after_its_delay_and_destroy_cancels_it()
    {
        // Both probes get the same call and delay, so a missing ring on the other one can only
        // come from its destruction.
        var kept = new SceneObject("Kept").AddComponent<Probe>();
        kept.CallLater(nameof(Probe.Ring), 0.5f);
        _probe.CallLater(nameof(Probe.Ring), 0.5f);
        SceneObject.Destroy(_probe.SceneObject);

        // Four frames make 0.4 s, short of the 0.5 s delay. Two more make 0.6 s, which is clearly
        // past it, so the result does not hang on rounding at exactly 0.5.
        _host.Frames(4, 0.1);
        Assert.Equal(0, kept.Rings);
        _host.Frames(2, 0.1);

        Assert.Equal(1, kept.Rings);
        Assert.Equal(0, _probe.Rings);
        Assert.False(kept.IsCallPending());
    }

    /// <summary>
    /// Yields the given wait once, so the action runs in the very step that resumes the routine.
    /// </summary>
    private static IEnumerator WaitThen(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class Probe : Component
    {
        public int Rings { get; private set; }

        /// <summary>
        /// Called by name through CallLater; the tests pass nameof, so a rename keeps both in step.
        /// </summary>
        public void Ring() => Rings++;
    }
}
