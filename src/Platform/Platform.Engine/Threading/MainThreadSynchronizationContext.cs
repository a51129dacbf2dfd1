using System.Collections.Concurrent;
using Platform.Engine.Logging;
using Platform.Engine.Timing;

namespace Platform.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context: posts from any thread queue up and run on the main
/// thread when the frame loop pumps. Awaits made on the main thread resume there, also when
/// another thread completed the awaited task.
/// </summary>
/// <remarks>
/// One pump runs what was queued and, within a time budget, what becomes ready while it runs: a
/// chain of awaited steps that are each ready at once (or finish on another thread within the
/// budget) completes in one frame instead of paying a frame per step. A pump that ran nothing
/// returns at once, so an idle frame costs nothing. While the main thread waits for its next
/// frame, posts run as they arrive, so a continuation that becomes ready between frames does not
/// wait for the next frame either. While the host lets an idle screen sleep, a post (or a wake
/// from <see cref="Wake"/>) ends the sleep at once: the post runs and a frame follows.
/// </remarks>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _postedGate = new();
    private readonly Func<bool> _isMainThread;
    private readonly double _budgetSeconds;
    private readonly IEngineClock _clock;

    // Set by a wake, taken by the idle wait it ends; the host's own wait while it sleeps in one.
    private int _woken;
    private IMainThreadWaiter? _hostWaiter;

    /// <param name="isMainThread">Whether the calling thread is the main thread.</param>
    /// <param name="budget">How long one pump may run what becomes ready while it runs.</param>
    /// <param name="clock">What the budget and the waits between frames are measured on.</param>
    internal MainThreadSynchronizationContext(Func<bool> isMainThread, TimeSpan budget, IEngineClock clock)
    {
        _isMainThread = isMainThread;
        _budgetSeconds = budget <= TimeSpan.Zero ? 0 : budget.TotalSeconds;
        _clock = clock;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        Signal();
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_isMainThread())
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try { d(state); }
                catch (Exception ex) { failure = ex; }
                finally { done.Set(); }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>True while posts wait for the main thread.</summary>
    internal bool HasQueued => !_queue.IsEmpty;

    /// <summary>
    /// Runs what was queued before this call; with a budget, then also what is posted while the
    /// pump runs, until the queue stays empty or the budget is spent. Without one, posts made
    /// meanwhile wait for the next pump.
    /// </summary>
    internal void Pump()
    {
        if (_queue.IsEmpty)
        {
            return;
        }

        if (_budgetSeconds == 0)
        {
            var count = _queue.Count;
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                Run(item);
            }

            return;
        }

        RunUntil(_clock.Seconds + _budgetSeconds, untilDeadline: false);
    }

    /// <summary>
    /// Runs posts as they arrive until <paramref name="wait"/> has passed: the main thread's
    /// wait for its next frame. Without a budget it only sleeps, as the once-per-frame pump asks.
    /// </summary>
    internal void RunWhileWaiting(TimeSpan wait)
    {
        if (wait <= TimeSpan.Zero)
        {
            return;
        }

        if (_budgetSeconds == 0)
        {
            Thread.Sleep(wait);
            return;
        }

        RunUntil(_clock.Seconds + wait.TotalSeconds, untilDeadline: true);
    }

    /// <summary>
    /// Ends an idle wait of the main thread (<see cref="RunWhileIdle"/>) from any thread, as a post
    /// would, without running anything: the host runs a frame.
    /// </summary>
    internal void Wake()
    {
        Interlocked.Exchange(ref _woken, 1);
        Signal();
    }

    /// <summary>
    /// The main thread's wait while nothing is due: returns once a post has run, a wake came or
    /// <paramref name="limit"/> passed (an infinite limit waits for one of the first two). With a
    /// <paramref name="hostWaiter"/> the host's own wait (its window's event queue) is used and
    /// woken by posts, so input and window events end the wait too. True when work arrived.
    /// </summary>
    internal bool RunWhileIdle(TimeSpan limit, IMainThreadWaiter? hostWaiter)
    {
        if (RunQueued() | TakeWake())
        {
            return true;
        }

        if (hostWaiter is null)
        {
            lock (_postedGate)
            {
                // Checked under the gate: a post or wake made after this pulses a waiting monitor.
                if (_queue.IsEmpty && Volatile.Read(ref _woken) == 0)
                {
                    Monitor.Wait(_postedGate, limit);
                }
            }
        }
        else
        {
            // Published before the queue is checked, and a post enqueues before it reads the
            // waiter (both with full fences): either this sees the post or the post wakes the host.
            Interlocked.Exchange(ref _hostWaiter, hostWaiter);
            try
            {
                if (_queue.IsEmpty && Volatile.Read(ref _woken) == 0)
                {
                    hostWaiter.Wait(limit);
                }
            }
            finally
            {
                Interlocked.Exchange(ref _hostWaiter, null);
            }
        }

        return RunQueued() | TakeWake();
    }

    /// <summary>Takes a wake that came before a frame: the frame is what it asked for.</summary>
    internal bool TakeWake() => Interlocked.Exchange(ref _woken, 0) != 0;

    /// <summary>Runs what is queued now; true when anything ran.</summary>
    private bool RunQueued()
    {
        var ran = false;
        while (_queue.TryDequeue(out var item))
        {
            ran = true;
            Run(item);
        }

        return ran;
    }

    /// <summary>
    /// Wakes a pump or idle wait that waits for a post; taken after the enqueue, so a wait that
    /// found the queue empty is already waiting when the pulse comes.
    /// </summary>
    private void Signal()
    {
        lock (_postedGate)
        {
            Monitor.Pulse(_postedGate);
        }

        Volatile.Read(ref _hostWaiter)?.Wake();
    }

    /// <summary>
    /// Runs posts until the clock reaches <paramref name="deadline"/>; a pump
    /// (<paramref name="untilDeadline"/> false) also ends once nothing was posted within the time left.
    /// </summary>
    private void RunUntil(double deadline, bool untilDeadline)
    {
        while (true)
        {
            while (_queue.TryDequeue(out var item))
            {
                Run(item);
                if (_clock.Seconds >= deadline)
                {
                    return;
                }
            }

            // What just ran may have started work that posts its continuation soon (a file read,
            // a local request): wait for it until the deadline rather than a whole frame.
            var remaining = deadline - _clock.Seconds;
            if (remaining <= 0 || (!WaitForPost(TimeSpan.FromSeconds(remaining)) && !untilDeadline))
            {
                return;
            }
        }
    }

    private bool WaitForPost(TimeSpan timeout)
    {
        lock (_postedGate)
        {
            return !_queue.IsEmpty || Monitor.Wait(_postedGate, timeout);
        }
    }

    private static void Run((SendOrPostCallback Callback, object? State) item)
    {
        try
        {
            item.Callback(item.State);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
