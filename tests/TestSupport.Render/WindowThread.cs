using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace TestSupport.Render;

/// <summary>
/// The one thread that owns the process's offscreen window: the window library insists that
/// every frame is drawn on the thread that made it, while the test runner moves tests between
/// threads. A screen test runs its whole body here, so the engine's main thread is this one too.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Worker = new(Start);
    private static RenderHost? _host;

    /// <summary>Runs the body on the window's thread with the window, and rethrows what it threw.</summary>
    public static void Run(Action<RenderHost> body)
    {
        _ = Worker.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                body(_host ??= new RenderHost());
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private static Thread Start()
    {
        var thread = new Thread(() =>
        {
            foreach (var action in Work.GetConsumingEnumerable())
            {
                action();
            }
        })
        {
            IsBackground = true,
            Name = "Offscreen window",
        };
        thread.Start();
        return thread;
    }
}
