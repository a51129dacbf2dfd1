/*
 * Checks the two calls a host sleeps by: TimeUntilWorkDue, which tells how long nothing is due,
 * and WaitForWork, which blocks until work arrives or a limit passes. The table test settles an
 * engine, has Arrange add the pending work of one case and compares the answer. The other tests
 * run a frame, move the host's clock by hand, or let a second thread send work during the wait.
 * Holder and Framed supply the routines, delayed calls and frame calls, and BlockingWaiter plays a
 * host that brings its own way to sleep.
 */
using System.Collections;
using Platform.Engine.Routines;
using Platform.Engine.SceneManagement;
using Platform.Engine.Tests.Fixtures;
using Platform.Engine.Threading;

namespace Platform.Engine.Tests.Threading;

/// <summary>
/// What lets an idle screen sleep: the engine tells the host how long its next frame has nothing
/// to do, and ends the host's sleep at once for what arrives from elsewhere.
/// </summary>
public sealed class IdleTests
{
    /// <summary>What the scene holds after a settled frame, and how long the next frame may wait then (seconds; -1 for no limit).</summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing", -1 },
        { "a component with a frame call", 0 },
        { "a component whose frame call has nothing to do", -1 },
        { "a routine waiting for the next frame", 0 },
        { "a routine waiting on a condition", 0 },
        { "a routine waiting 5 s of real time", 5 },
        { "a routine waiting 2 s of game time at half speed", 4 },
        { "a routine waiting game time with time stopped", -1 },
        { "a delayed call in 3 s", 3 },
        { "a delayed call in 3 s and a routine waiting 1 s of real time", 1 },
        { "a post to the main thread", 0 },
        { "a message", 0 },
        { "a frame asked for", 0 },
        { "a scene load", 0 },
        { "a destruction requested between frames", 0 },
        { "a component that has not started", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_frame_waits_as_long_as_nothing_is_due(string what, double expectedSeconds)
    {
        // The scene-load case asks for this scene by name, so it has to be among the engine's
        // scenes; its builder adds nothing.
        using var host = new EngineHost(scenes: [BuildScene.FromCode("Next", _ => { })]);
        var holder = new SceneObject("Holder").AddComponent<Holder>();
        host.Frames(2); // the first frame and the holder's start
        Arrange(what, holder, host.Runtime);

        var due = host.Runtime.TimeUntilWorkDue();

        // The table's -1 is only a mark for no limit. Timeout.InfiniteTimeSpan is minus one
        // millisecond, so comparing it as seconds would fail: -0.001 is not near -1.
        if (expectedSeconds <= 0)
        {
            Assert.Equal(expectedSeconds < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.Zero, due);
        }
        else
        {
            // Real-time waits are kept in seconds since the start: equal to well within a millisecond.
            Assert.InRange(due.TotalSeconds, expectedSeconds - 0.001, expectedSeconds + 0.001);
        }
    }

    [Fact]
    public void What_a_frame_was_asked_for_or_ran_leaves_nothing_due_after_it()
    {
        using var host = new EngineHost();
        host.Frames(2);
        host.Runtime.RequestFrame();
        host.Runtime.SynchronizationContext.Post(static _ => { }, null);
        MessageBus.Send("Nobody", "Hello", "x");
        // Shows that the requests above do count as work; without this the last assert could pass
        // because nothing had been pending.
        Assert.Equal(TimeSpan.Zero, host.Runtime.TimeUntilWorkDue());

        // A single frame has to use up the post, the message and the frame request. Were one still
        // counted afterwards, the answer would stay zero and the host could not sleep.
        host.Frame();

        Assert.Equal(Timeout.InfiniteTimeSpan, host.Runtime.TimeUntilWorkDue());
    }

    [Fact]
    public void A_timed_wait_counts_the_time_since_the_last_frame()
    {
        using var host = new EngineHost();
        var holder = new SceneObject("Holder").AddComponent<Holder>();
        host.Frames(2);
        holder.StartRoutine(Holder.Wait(new WaitForRealSeconds(5)));
        holder.CallLater(nameof(Holder.Later), 3);

        // No frame runs from here on, so the answer has to follow the clock and not a value kept
        // from the last frame. After 2 s the delayed call has 1 s left and the routine 3 s; the
        // nearer one decides.
        host.Clock.Advance(2);

        Assert.InRange(host.Runtime.TimeUntilWorkDue().TotalSeconds, 0.999, 1.001);
        host.Clock.Advance(1);
        Assert.Equal(TimeSpan.Zero, host.Runtime.TimeUntilWorkDue());
    }

    /// <summary>How the wait ends: by what arrives from another thread while the main thread sleeps.</summary>
    public static TheoryData<string> Arrivals => new() { "post", "frame request", "message" };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_sleep_ends_at_once_for_what_another_thread_sends(string arrival)
    {
        // Both ways to sleep must wake: the engine's own wait, used when no waiter is passed, and
        // a wait supplied by the host.
        foreach (var inHostWait in new[] { false, true })
        {
            // Declared before the host and so disposed after it, which keeps the waiter usable for
            // as long as the engine lives. A using on null does nothing.
            using var hostWaiter = inHostWait ? new BlockingWaiter() : null;
            using var host = new EngineHost();
            host.Frames(2);
            var ran = 0;
            using var sleeping = new ManualResetEventSlim();
            var sender = new Thread(() =>
            {
                // Sent once the main thread is in its wait, or just before: either way it ends it.
                sleeping.Wait();
                switch (arrival)
                {
                    case "post":
                        // Records the thread the callback runs on, to show below that it was the
                        // waiting thread and not the sender.
                        host.Runtime.SynchronizationContext.Post(_ => ran = Environment.CurrentManagedThreadId, null);
                        break;
                    case "frame request":
                        host.Runtime.RequestFrame();
                        break;
                    default:
                        MessageBus.Send("Nobody", "Hello", "x");
                        break;
                }
            });
            sender.Start();
            // With a waiter the sender is let go from inside Wait, just before it blocks. The
            // engine's own wait offers no such hook, so there the signal is given just before the
            // call.
            hostWaiter?.OnWait(sleeping.Set);
            if (hostWaiter is null)
            {
                sleeping.Set();
            }

            // A lost wake would sleep out the limit, far beyond anything the sender takes.
            var arrived = host.Runtime.WaitForWork(TimeSpan.FromSeconds(60), hostWaiter);

            // The sender must be finished before the loop's end disposes the event and the host it
            // uses.
            sender.Join();
            Assert.True(arrived, $"the {arrival} ended the wait as work");
            // No frame has run since the wait, so a recorded id means WaitForWork itself ran the
            // posted callback. A message or a frame request is only noted by the wait and stays
            // due for the next frame.
            if (arrival == "post")
            {
                Assert.Equal(Environment.CurrentManagedThreadId, ran);
            }
            else
            {
                // What it asked for is the frame the host runs next.
                Assert.Equal(TimeSpan.Zero, host.Runtime.TimeUntilWorkDue());
            }
        }
    }

    [Fact]
    public void A_sleep_with_a_limit_returns_when_it_passes_with_nothing_arrived()
    {
        using var host = new EngineHost();
        host.Frames(2);

        Assert.False(host.Runtime.WaitForWork(TimeSpan.FromMilliseconds(1)));
        // A limit of zero must also return false, here through a host's waiter that nothing wakes.
        using var hostWaiter = new BlockingWaiter();
        Assert.False(host.Runtime.WaitForWork(TimeSpan.Zero, hostWaiter));
    }

    /// <summary>
    /// Brings the settled engine into the state named by the case, just before the measurement. The
    /// texts must match those in Cases letter for letter; an unknown one throws, since it would
    /// otherwise be measured as an idle scene.
    /// </summary>
    private static void Arrange(string what, Holder holder, EngineRuntime runtime)
    {
        switch (what)
        {
            case "nothing":
                break;
            case "a component with a frame call":
                holder.SceneObject.AddComponent<Framed>();
                // Lets the new component start. One that has not started makes work due by itself,
                // which would hide what NeedsFrame contributes.
                runtime.Tick();
                break;
            case "a component whose frame call has nothing to do":
                holder.SceneObject.AddComponent<Framed>().Busy = false;
                runtime.Tick();
                break;
            case "a routine waiting for the next frame":
                holder.StartRoutine(Holder.Wait(null));
                break;
            case "a routine waiting on a condition":
                // A condition gives no time at which it will turn true, so it has to be asked
                // again each frame, even this one, which stays false.
                holder.StartRoutine(Holder.Wait(new WaitUntil(static () => false)));
                break;
            case "a routine waiting 5 s of real time":
                holder.StartRoutine(Holder.Wait(new WaitForRealSeconds(5)));
                break;
            case "a routine waiting 2 s of game time at half speed":
                // Game time runs at half the pace of real time, so 2 s of it take 2 / 0.5 = 4 s.
                runtime.TimeScale = 0.5f;
                holder.StartRoutine(Holder.Wait(new WaitForSeconds(2)));
                break;
            case "a routine waiting game time with time stopped":
                // With game time stopped the 2 s never pass, so the routine sets no limit to the
                // sleep.
                runtime.TimeScale = 0;
                holder.StartRoutine(Holder.Wait(new WaitForSeconds(2)));
                break;
            case "a delayed call in 3 s":
                holder.CallLater(nameof(Holder.Later), 3);
                break;
            case "a delayed call in 3 s and a routine waiting 1 s of real time":
                // The nearer of the two decides: 1 s, not 3 s.
                holder.CallLater(nameof(Holder.Later), 3);
                holder.StartRoutine(Holder.Wait(new WaitForRealSeconds(1)));
                break;
            case "a post to the main thread":
                runtime.SynchronizationContext.Post(static _ => { }, null);
                break;
            case "a message":
                MessageBus.Send("Holder", "Later", "x");
                break;
            case "a frame asked for":
                runtime.RequestFrame();
                break;
            case "a scene load":
                Scenes.LoadScene("Next");
                break;
            case "a destruction requested between frames":
                SceneObject.Destroy(holder.SceneObject);
                break;
            case "a component that has not started":
                // No Tick follows, unlike in the Framed cases: the start still to come is the work
                // being measured.
                holder.SceneObject.AddComponent<Holder>();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "no such case");
        }
    }

    private sealed class Holder : Component
    {
        /// <summary>
        /// Yields the given object once and then ends, so the routine is held up by that object
        /// alone; null waits for the next frame.
        /// </summary>
        public static IEnumerator Wait(object? wait)
        {
            yield return wait;
        }

        public void Later()
        {
        }
    }

    private sealed class Framed : Component
    {
        public bool Busy { get; set; } = true;

        /// <summary>
        /// Tells the engine whether OnFrame has anything to do. When it is false, the override
        /// below does not keep the screen awake.
        /// </summary>
        protected override bool NeedsFrame => Busy;

        protected override void OnFrame()
        {
        }
    }

    /// <summary>A host's wait that blocks until woken, and says when it has begun to.</summary>
    private sealed class BlockingWaiter : IMainThreadWaiter, IDisposable
    {
        /// <summary>
        /// Counts wakes, starting from none. A Wake that comes before Wait has begun to block
        /// leaves a count of one, and Wait then returns at once instead of losing it.
        /// </summary>
        private readonly SemaphoreSlim _woken = new(0);
        private Action? _onWait;

        public void OnWait(Action onWait) => _onWait = onWait;

        /// <summary>
        /// Returns nothing, so the engine has to find out for itself whether work arrived or the
        /// limit passed.
        /// </summary>
        public void Wait(TimeSpan limit)
        {
            _onWait?.Invoke();
            _woken.Wait(limit);
        }

        public void Wake() => _woken.Release();

        public void Dispose() => _woken.Dispose();
    }
}
