using Platform.Engine;
using Platform.Engine.Routines;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// One wait of the session monitor: its completion and the real-time routine that completes it.
/// A cancelled wait stops its routine on the main thread (where the monitor cancels; posted there
/// from elsewhere), so no routine is left to wake an idle screen when the wait's time would have come.
/// </summary>
internal sealed class MonitorWait(Component owner, TaskCompletionSource done, RoutineHandle routine)
{
    public void Cancel()
    {
        if (done.TrySetCanceled())
        {
            Stop();
        }
    }

    private void Stop()
    {
        if (MainThread.IsCurrent)
        {
            owner.StopRoutine(routine);
            return;
        }

        EngineRuntime.Current?.SynchronizationContext.Post(static state => ((MonitorWait)state!).Stop(), this);
    }
}
