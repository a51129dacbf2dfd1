/*
 * Checks when and on which thread HalvaneSdk.DispatchToMainThread runs an action. _host.Run enters
 * the main thread, HalvaneHost.OnWorker plays another thread, and _host.Frame gives queued actions
 * their chance to run. Reset records a synchronization context, so a test of the plain queue must
 * first capture again without one.
 */
using Halvane.Mediation.Tests.Support;
using Platform.Engine;
using Platform.Engine.Logging;

namespace Halvane.Mediation.Tests;

[Collection(HalvaneCollection.Name)]
public sealed class DispatcherTests
{
    private readonly HalvaneHost _host;

    public DispatcherTests(HalvaneHost host)
    {
        _host = host;
        _host.Reset();
    }

    [Fact]
    public void On_the_main_thread_an_action_runs_at_once()
    {
        var ranAtOnce = _host.Run(() =>
        {
            var ran = false;
            HalvaneSdk.DispatchToMainThread(() => ran = true);
            // Read inside the same work item, so it is true only if the action ran before the
            // dispatch returned.
            return ran && HalvaneSdk.IsMainThread;
        });

        Assert.True(ranAtOnce);
        Assert.False(HalvaneSdk.IsMainThread);
    }

    [Fact]
    public void From_another_thread_with_a_recorded_context_it_runs_on_the_main_thread_at_the_next_pump()
    {
        // Zero means not run yet, as managed thread ids start above it.
        var ranOn = 0;
        HalvaneHost.OnWorker(() => HalvaneSdk.DispatchToMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(0, ranOn);

        _host.Frame();

        Assert.Equal(_host.MainThreadId, ranOn);
    }

    [Fact]
    public void Without_a_context_actions_wait_for_the_pump_which_runs_them_in_order_past_one_that_throws()
    {
        // Replaces the context recorded by Reset, which leaves the pump as the only way to the
        // main thread.
        _host.CaptureMainThreadContext(withContext: false);
        var ran = new List<string>();
        HalvaneHost.OnWorker(() =>
        {
            HalvaneSdk.DispatchToMainThread(() => ran.Add("first"));
            HalvaneSdk.DispatchToMainThread(() => throw new InvalidOperationException("listener broke"));
            HalvaneSdk.DispatchToMainThread(() =>
            {
                // Dispatching again from the main thread runs at once, inside this drain.
                HalvaneSdk.DispatchToMainThread(() => ran.Add("nested"));
                ran.Add("third");
            });
        });
        Assert.Empty(ran);

        _host.Frame();

        // "nested" stands before "third" because the inner dispatch ran on the spot instead of
        // joining the end of the queue.
        Assert.Equal(["first", "nested", "third"], ran);
        Assert.Contains(_host.Log.Messages(LogLevel.Error), m => m.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pump_keeps_no_idle_screen_awake_and_an_action_queued_for_it_asks_for_the_frame_that_runs_it()
    {
        _host.CaptureMainThreadContext(withContext: false);
        _host.Frame(2);
        // An infinite wait means that no frame is due; zero, after the worker's dispatch, means
        // one is due now.
        Assert.Equal(Timeout.InfiniteTimeSpan, _host.Run(() => _host.Runtime.TimeUntilWorkDue()));

        var ran = false;
        HalvaneHost.OnWorker(() => HalvaneSdk.DispatchToMainThread(() => ran = true));

        Assert.Equal(TimeSpan.Zero, _host.Run(() => _host.Runtime.TimeUntilWorkDue()));
        _host.Frame();
        Assert.True(ran);
        Assert.Equal(Timeout.InfiniteTimeSpan, _host.Run(() => _host.Runtime.TimeUntilWorkDue()));
    }

    [Fact]
    public void The_pump_lives_on_one_persistent_object_that_survives_scene_loads()
    {
        _host.Run(() =>
        {
            var holder = SceneObject.Find("HalvaneMainThreadPump");
            Assert.NotNull(holder);
            Assert.True(holder.IsPersistent);
            // The load-time hook has run at startup and again in each Reset, yet the object
            // carries one pump.
            Assert.Single(holder.GetComponents<HalvaneSdk.MainThreadPump>());
        });
    }
}
