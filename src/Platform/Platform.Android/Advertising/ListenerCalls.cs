using Platform.Engine.Logging;

namespace Platform.Android.Advertising;

/// <summary>
/// Calls of one listener proxy, made on worker threads as the Android side does, one after the
/// other in the order they were asked for. A listener that throws is logged and the calls go on.
/// </summary>
internal sealed class ListenerCalls(AndroidProxy listener)
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Post(string method, params object?[] args)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(
                _ => Invoke(method, args),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private void Invoke(string method, object?[] args)
    {
        try
        {
            listener.Invoke(method, args);
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"[SimulatedAndroid] {listener.InterfaceName}.{method} threw {ex.GetType().Name}: {ex.Message}");
        }
    }
}
