using System.Runtime.CompilerServices;

namespace Platform.Content;

/// <summary>
/// An asynchronous content operation. It never throws when awaited: the outcome is
/// <see cref="Status"/> with <see cref="Error"/> text.
/// </summary>
public class ContentOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string _error = string.Empty;
    private int _status = (int)ContentStatus.None;

    public ContentStatus Status => (ContentStatus)Volatile.Read(ref _status);

    public string Error => _error;

    public bool IsDone => _done.Task.IsCompleted;

    /// <summary>Completes when the operation has succeeded or failed.</summary>
    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal static ContentOperation Failed(string error)
    {
        var operation = new ContentOperation();
        operation.Fail(error);
        return operation;
    }

    internal void MarkProcessing() => Interlocked.CompareExchange(ref _status, (int)ContentStatus.Processing, (int)ContentStatus.None);

    internal void Succeed()
    {
        Volatile.Write(ref _status, (int)ContentStatus.Succeeded);
        _done.TrySetResult();
    }

    internal void Fail(string error)
    {
        _error = error;
        Volatile.Write(ref _status, (int)ContentStatus.Failed);
        _done.TrySetResult();
    }

    /// <summary>Runs work in the background; its exception becomes the failure text.</summary>
    internal void Run(Func<Task> work)
    {
        MarkProcessing();
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            try
            {
                await work();
                if (!IsDone)
                {
                    Succeed();
                }
            }
            catch (Exception ex)
            {
                Fail(ex is ContentException ? ex.Message : Net.ContentTransport.Describe(ex));
            }
        });
    }
}
