/*
 * Holds the state of one routine between steps: a stack of enumerators with the innermost nested
 * one on top, and the wait that RoutineScheduler must see satisfied before the next step.
 */
using System.Collections;

namespace Platform.Engine.Routines;

/// <summary>A running per-frame routine; pass it to <see cref="Component.StopRoutine"/> to stop it.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsRunning { get; private set; } = true;

    internal Component Owner { get; }

    internal RoutineWait Wait { get; set; }

    internal double Until { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal int StepFrame { get; set; }

    /// <summary>
    /// May run while the routine's own code is executing, so the scheduler rechecks IsRunning
    /// before it touches Frames again.
    /// </summary>
    internal void Finish()
    {
        IsRunning = false;
        Frames.Clear();
        Condition = null;
    }
}
