using System.Runtime.CompilerServices;

namespace Platform.Content;

/// <summary>
/// A load of one address: status, last error text and release. Synchronous loads are done when
/// returned; asynchronous ones can be polled (<see cref="IsDone"/>, <see cref="Progress"/>) or awaited.
/// </summary>
public abstract class ContentHandle
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string _lastError = string.Empty;
    private int _status = (int)ContentStatus.Processing;
    private int _released;

    protected ContentHandle(string address)
    {
        Address = address;
    }

    public string Address { get; }

    public ContentStatus Status => (ContentStatus)Volatile.Read(ref _status);

    public string LastError => _lastError;

    public bool IsDone => _done.Task.IsCompleted;

    /// <summary>0 to 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>False once released.</summary>
    public bool IsValid => Volatile.Read(ref _released) == 0;

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Drops the loaded content; further releases do nothing.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            OnRelease();
        }
    }

    protected abstract void OnRelease();

    internal void Succeed()
    {
        Volatile.Write(ref _status, (int)ContentStatus.Succeeded);
        _done.TrySetResult();
    }

    internal void Fail(string error)
    {
        _lastError = error;
        Volatile.Write(ref _status, (int)ContentStatus.Failed);
        _done.TrySetResult();
    }
}
