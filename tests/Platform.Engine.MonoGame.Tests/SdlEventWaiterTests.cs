using System.Diagnostics;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>
/// The window's sleep in its event queue. The engine publishes the waiter, looks at its own queue
/// and only then sleeps, so a post that lands between that look and the sleep wakes the waiter
/// before it waits: the wake must be kept until the wait begins, not lost with the moment. And
/// the framework's poll empties the queue before the host decides to sleep, so input read there
/// must still keep the host awake for the frame that acts on it.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class SdlEventWaiterTests(RenderHost host) : IDisposable
{
    // A lost wake would sleep out this limit, far beyond anything the wake itself takes.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly SdlEventWaiter _waiter = Begin(host);

    [Theory]
    [InlineData("before the wait begins")]
    [InlineData("from another thread while it waits")]
    public void A_wake_ends_the_wait_and_counts_as_no_input(string when)
    {
        Thread? waker = null;
        if (when == "before the wait begins")
        {
            _waiter.Wake();
        }
        else
        {
            // Woken just before or during the wait, whichever the threads make of it: either ends it.
            waker = new Thread(_waiter.Wake);
            waker.Start();
        }

        var clock = Stopwatch.StartNew();
        _waiter.Wait(Limit);
        clock.Stop();
        waker?.Join();

        Assert.True(clock.Elapsed < Limit / 2, $"the wake {when} ended the wait (it took {clock.Elapsed})");
        // Input and window events make the host run more frames; a wake asks only for the one.
        Assert.Equal((false, false), _waiter.TakeArrived());
    }

    [Theory]
    [InlineData("input", SdlQueue.MouseButtonDown, true, false)]
    [InlineData("a window event", 0x200u, true, true)]
    public void An_event_the_framework_polled_away_before_the_host_looked_still_counts(string what, uint type, bool input, bool window)
    {
        SdlQueue.Push(type);
        SdlQueue.Discard();

        Assert.True((input, window) == _waiter.TakeArrived(), $"{what} arrived");
        Assert.Equal((false, false), _waiter.TakeArrived());
    }

    public void Dispose()
    {
        _waiter.Dispose();
        SdlQueue.Discard();
    }

    private static SdlEventWaiter Begin(RenderHost host)
    {
        host.Step();
        // Any event already queued would end a wait by itself (the render host steps frames
        // without the framework's poll).
        SdlQueue.Discard();
        return SdlEventWaiter.OnAnyDriver(host.Window.Window.Handle) ?? throw new InvalidOperationException("no wake event left to register");
    }
}
