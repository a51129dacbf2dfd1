using System.Collections.Concurrent;
using Platform.Engine.Logging;

namespace Platform.Purchasing;

/// <summary>The purchasing service's own thread: every listener callback runs here, one at a time, in order.</summary>
internal sealed class PurchasingThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public PurchasingThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Purchasing" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        try
        {
            _work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // Stopped: the process is shutting the service down; nothing is delivered any more.
        }
    }

    /// <summary>Runs the function on this thread and gives its result.</summary>
    public Task<T> Invoke<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                done.TrySetResult(function());
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
            }
        });
        return done.Task;
    }

    public void Dispose() => _work.CompleteAdding();

    private void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                // A listener's fault must not stop the store.
                EngineLog.Exception(ex);
            }
        }
    }
}
