/*
 * Drives routines written as enumerators, each handle holding a stack of nested enumerators and
 * the wait it last yielded. Start runs a routine at once up to its first wait; Advance later
 * resumes those whose wait is over. Step does the running for both and records the next wait on
 * the handle, which IsReady and SecondsUntilDue then read. Finished handles stay in the list until
 * Advance sweeps them out.
 */
using System.Collections;
using Platform.Engine.Logging;

namespace Platform.Engine.Routines;

/// <summary>Advances the per-frame routines of one runtime, after the components' frame calls.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<RoutineHandle> _running = new();
    private readonly EngineRuntime _runtime;

    public RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public void Start(RoutineHandle handle)
    {
        _running.Add(handle);
        Step(handle);
    }

    /// <summary>
    /// Only marks handles as finished and leaves the list's size alone, so a routine may call this
    /// while Advance is indexing the list.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var handle in _running)
        {
            if (handle.Owner == owner)
            {
                handle.Finish();
            }
        }
    }

    public void Advance()
    {
        // Routines started during this pass are appended beyond count; they have already taken
        // their first step in Start.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var handle = _running[i];
            // The frame test limits a routine to one wait per frame: one that yielded in frame 7
            // is skipped for the rest of frame 7 and can resume in frame 8.
            if (handle.IsRunning && handle.StepFrame < _runtime.FrameCount && IsReady(handle))
            {
                Step(handle);
            }
        }

        _running.RemoveAll(static h => !h.IsRunning);
    }

    /// <summary>
    /// Real seconds from now until a routine can take its next step: 0 when one waits for the next
    /// frame or on a condition (which only a frame can test), infinity when none runs. A scaled
    /// wait is due when the frames' deltas, at the time scale now, reach it.
    /// </summary>
    public double SecondsUntilDue(double timeScale)
    {
        var soonest = double.PositiveInfinity;
        for (var i = 0; i < _running.Count; i++)
        {
            var handle = _running[i];
            if (!handle.IsRunning)
            {
                continue;
            }

            var seconds = handle.Wait switch
            {
                RoutineWait.ScaledTime => EngineRuntime.RealSecondsUntil(handle.Until - _runtime.ScaledTime, timeScale, _runtime.SecondsSinceLastFrame),
                RoutineWait.RealTime => handle.Until - _runtime.RealtimeSinceStartup,
                _ => 0,
            };
            soonest = Math.Min(soonest, Math.Max(0, seconds));
        }

        return soonest;
    }

    private bool IsReady(RoutineHandle handle)
    {
        switch (handle.Wait)
        {
            case RoutineWait.ScaledTime:
                return _runtime.ScaledTime >= handle.Until;
            case RoutineWait.RealTime:
                return _runtime.RealtimeSinceStartup >= handle.Until;
            case RoutineWait.Condition:
                // A condition that throws ends its routine; otherwise it would be tested, and
                // could throw, again every frame.
                try
                {
                    return handle.Condition!();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    handle.Finish();
                    return false;
                }

            default:
                return true;
        }
    }

    /// <summary>Runs the routine until its next wait; a nested enumerator starts at once.</summary>
    private void Step(RoutineHandle handle)
    {
        while (handle.IsRunning)
        {
            var top = handle.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                handle.Finish();
                return;
            }

            // The routine's own code may have stopped it during MoveNext, in which case no new
            // wait may be recorded.
            if (!handle.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                // A finished nested enumerator hands control back to its parent in the same step,
                // with no frame lost. If the inner one ends in frame 8, the outer one continues in
                // frame 8.
                handle.Frames.Pop();
                if (handle.Frames.Count == 0)
                {
                    handle.Finish();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                handle.Frames.Push(nested);
                continue;
            }

            handle.StepFrame = _runtime.FrameCount;
            handle.Condition = null;
            switch (yielded)
            {
                case WaitForSeconds scaled:
                    handle.Wait = RoutineWait.ScaledTime;
                    // Stored as an absolute time: 1.5 seconds yielded at scaled time 4 gives 5.5.
                    // A wait of zero still lasts until the next frame, because of StepFrame.
                    handle.Until = _runtime.ScaledTime + scaled.Seconds;
                    break;
                case WaitForRealSeconds real:
                    handle.Wait = RoutineWait.RealTime;
                    handle.Until = _runtime.RealtimeSinceStartup + real.Seconds;
                    break;
                case WaitUntil until:
                    handle.Wait = RoutineWait.Condition;
                    handle.Condition = until.Condition;
                    break;
                // Null, WaitForNextFrame and any unrecognised value all land here.
                default:
                    handle.Wait = RoutineWait.NextFrame;
                    break;
            }

            return;
        }
    }
}
