using System.Collections.Concurrent;
using Platform.Engine.Logging;

namespace Platform.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context: posts from any thread queue up and run on the main
/// thread when the frame loop pumps, once per frame. Awaits made on the main thread resume there,
/// also when another thread completed the awaited task.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Func<bool> _isMainThread;

    internal MainThreadSynchronizationContext(Func<bool> isMainThread) => _isMainThread = isMainThread;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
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

    /// <summary>Runs what was queued before this call; posts made meanwhile wait for the next pump.</summary>
    internal void Pump()
    {
        if (_queue.IsEmpty)
        {
            return;
        }

        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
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
}
