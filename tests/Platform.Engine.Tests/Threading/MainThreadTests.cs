/*
 * Covers three ways from a worker thread to the main thread: a bus message, an await on a task
 * completed by the pool, and a posted callback. In each test the worker finishes first, an
 * assertion shows that nothing has arrived yet, and one Frame call delivers it. The test's own
 * thread acts as the main thread because it steps the host, so thread ids are compared with it.
 */
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.Threading;

public sealed class MainThreadTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_message_sent_from_a_worker_thread_arrives_on_the_main_thread()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        var worker = new Thread(() => MessageBus.Send("Receiver", "OnNativeEvent", "{\"name\":\"reward\"}"));
        worker.Start();
        // Joining first guarantees that the message was sent, so the null check below shows it is
        // queued, not merely late.
        worker.Join();
        Assert.Null(receiver.Argument);

        _host.Frame();

        Assert.Equal("{\"name\":\"reward\"}", receiver.Argument);
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.ThreadId);
    }

    [Fact]
    public void An_await_of_a_task_completed_on_the_thread_pool_resumes_on_the_main_thread()
    {
        var waiter = new SceneObject("Waiter").AddComponent<AsyncWaiter>();
        _host.Frame(); // start: begins awaiting
        Assert.True(waiter.Started);

        using var completed = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            waiter.Completion.SetResult(7);
            // Signalled after SetResult has returned, so a resume inside that call would already
            // be visible to the null check.
            completed.Set();
        });
        completed.Wait();
        Assert.Null(waiter.ResumedOnThread); // nothing resumes between frames

        _host.Frame();

        Assert.Equal(7, waiter.Value);
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ResumedOnThread);
        Assert.True(waiter.ResumedOnMainThread);
    }

    [Fact]
    public void Post_runs_in_the_next_frame_and_IsCurrent_tells_threads_apart()
    {
        var ran = false;
        // Starts true so that the final False assertion proves the worker really stored its
        // answer.
        var offMain = true;
        var worker = new Thread(() =>
        {
            offMain = MainThread.IsCurrent;
            // Stores IsCurrent instead of plain true, so one flag shows both that the callback ran
            // and that it ran on the main thread.
            MainThread.Post(() => ran = MainThread.IsCurrent);
        });
        worker.Start();
        worker.Join();
        Assert.False(ran);

        _host.Frame();

        Assert.True(ran);
        Assert.False(offMain);
    }

    private sealed class Receiver : Component
    {
        public string? Argument { get; private set; }

        public int ThreadId { get; private set; }

        /// <summary>
        /// Private and found through the name string given to MessageBus.Send, so renaming it
        /// breaks delivery without a compile error.
        /// </summary>
        private void OnNativeEvent(string argument)
        {
            Argument = argument;
            ThreadId = Environment.CurrentManagedThreadId;
        }
    }

    private sealed class AsyncWaiter : Component
    {
        public TaskCompletionSource<int> Completion { get; } = new();

        public bool Started { get; private set; }

        public int Value { get; private set; }

        /// <summary>
        /// Null means not resumed yet, which a plain int could not tell apart from an id.
        /// </summary>
        public int? ResumedOnThread { get; private set; }

        public bool ResumedOnMainThread { get; private set; }

        protected override async void OnStart()
        {
            Started = true;
            // The context captured here is the main thread's. The pool thread that completes the
            // task does not have it, so the continuation is posted and waits for a frame.
            Value = await Completion.Task;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedOnMainThread = MainThread.IsCurrent;
        }
    }
}
