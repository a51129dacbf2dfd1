/*
 * Drives the session monitor on a fake clock and checks when heartbeats and socket attempts
 * happen. A test starts a session, sets up faults (failing sockets, service errors, a thrown
 * request), then advances the clock and reads the state, the counts and the dialog. Attempt times
 * are taken relative to DropSocket's result; no time passes between start and drop, so the first
 * entry, 0, is the original connection. Queued service faults are used up one per heartbeat, so
 * their number decides when the service recovers.
 */
using Services.Session;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>Heartbeat timing, reconnection delays and the grace time, on the engine's fake clock.</summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class MonitorTimingTests
{
    private const string HeartbeatPath = "/v1/session/heartbeat";

    [Fact]
    public void Heartbeats_go_out_at_the_interval_and_none_at_the_start_of_a_run()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();

        Assert.Equal((VaskSessionState.Active, 0), (f.Runtime.State, f.Heartbeats()));
        // The interval counts from the start of the run: nothing at 9 s, the first heartbeat at 10
        // s, the second at 20 s.
        f.Advance(9);
        Assert.Equal(0, f.Heartbeats());
        f.Advance(1);
        Assert.Equal(1, f.Heartbeats());
        f.Advance(10);
        Assert.Equal(2, f.Heartbeats());
        Assert.Single(f.SocketAttempts);
    }

    [Fact]
    public void The_wait_for_the_next_heartbeat_lets_an_idle_screen_sleep_until_it_is_due_and_a_stopped_monitor_leaves_no_wait()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        // Four of the ten seconds are used up, which leaves a wait of about 6 s.
        f.Advance(4);

        // A timed wait, not a condition every frame must test: nothing else is due before it
        // once the answers still on their way to the main thread (a loaded machine's) have run.
        Assert.InRange(DueOnceQuiet(f).TotalSeconds, 5.99, 6.01);

        f.Engine.SetApplicationPaused(true);
        f.Frame();
        Assert.False(f.Runtime.IsMonitorRunning);
        // With the monitor stopped nothing is scheduled, which the engine reports as an infinite
        // wait.
        Assert.Equal(Timeout.InfiniteTimeSpan, f.Engine.TimeUntilWorkDue());

        // And the next run waits its whole interval again, heartbeats going out as before.
        f.Engine.SetApplicationPaused(false);
        f.Settle();
        Assert.InRange(DueOnceQuiet(f).TotalSeconds, 9.99, 10.01);
        var before = f.Heartbeats();
        f.Advance(10);
        Assert.Equal(before + 1, f.Heartbeats());
    }

    [Fact]
    public void A_dropped_socket_gives_one_heartbeat_at_once_and_active_returns_only_after_a_regular_heartbeat()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        var dropped = f.DropSocket();
        // The drop sends a heartbeat without waiting for the interval, but its success does not
        // end the reconnecting state.
        Assert.Equal((VaskSessionState.Reconnecting, 1), (f.Runtime.State, f.Heartbeats()));
        Assert.Equal("VASK session is not active.", f.Fails<VaskSessionException>(() => f.Runtime.LoadGameServersAsync(CancellationToken.None)).Message);
        // The account id is withheld while the session is not active, but its hash stays readable.
        Assert.Equal(string.Empty, f.Runtime.AccountId);
        Assert.Equal(VaskSessionRuntime.ComputeAccountIdentityHash("acc-1"), f.Runtime.AccountIdentityHash);

        f.Advance(1);
        Assert.Equal(new[] { 0.0, 1.0 }, f.SocketAttempts.Select(t => t - dropped));
        // The socket is back at 1 s and the interval starts anew there, so the regular heartbeat
        // is due at 11 s: still reconnecting at 10 s, active at 11 s.
        f.Advance(9);
        Assert.Equal(VaskSessionState.Reconnecting, f.Runtime.State);
        f.Advance(1);
        Assert.Equal((VaskSessionState.Active, 2), (f.Runtime.State, f.Heartbeats()));
        Assert.NotEmpty(f.Run(() => f.Runtime.LoadGameServersAsync(CancellationToken.None)));
    }

    [Fact]
    public void With_heartbeats_failing_the_socket_is_retried_after_growing_delays_and_the_dialog_waits_for_the_grace_time()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        // One fault for the heartbeat at the drop and one for each failed attempt at 1, 3, 7, 15,
        // 30, 45 and 60 s, eight in all. With fewer, a heartbeat would succeed and reset the
        // delay.
        for (var i = 0; i < 8; i++)
        {
            f.Host.State.FailNextReply(SessionReplyFault.ServerError(503, HeartbeatPath));
        }

        f.FailSockets = true;
        var dropped = f.DropSocket();
        f.Advance(59);
        Assert.False(f.View.IsShown);
        f.Advance(1);

        // The gaps are 1, 2, 4 and 8 s, then 15 s each time: the delay doubles until it is capped
        // at 15 s.
        Assert.Equal(new[] { 0.0, 1, 3, 7, 15, 30, 45, 60 }, f.SocketAttempts.Select(t => t - dropped));
        Assert.True(f.View.IsShown);
        Assert.Equal(("网络连接中断", "重试", "退出游戏"), (f.View.TitleText, f.View.PrimaryCaption, f.View.SecondaryCaption));

        // The service answers again: the socket comes back after the last delay and the first
        // regular heartbeat makes the session active and hides the dialog.
        f.FailSockets = false;
        // The attempt after the one at 60 s is due at 75 s and connects; the regular heartbeat
        // follows ten seconds later, at 85 s.
        f.Advance(15);
        Assert.Equal(VaskSessionState.Reconnecting, f.Runtime.State);
        f.Advance(10);
        Assert.Equal(VaskSessionState.Active, f.Runtime.State);
        Assert.False(f.View.IsShown);
    }

    [Fact]
    public void A_successful_heartbeat_resets_the_reconnect_delay()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        for (var i = 0; i < 3; i++)
        {
            f.Host.State.FailNextReply(SessionReplyFault.ServerError(503, HeartbeatPath));
        }

        f.FailSockets = true;
        var dropped = f.DropSocket();
        f.Advance(9);

        // The heartbeats at 0, 1 and 3 s use up the three faults and the one at 7 s succeeds. The
        // delay falls back to 1 s, so attempts follow at 8 and 9 s instead of a next one at 15 s.
        Assert.Equal(new[] { 0.0, 1, 3, 7, 8, 9 }, f.SocketAttempts.Select(t => t - dropped));
    }

    [Fact]
    public void Failing_regular_heartbeats_show_the_network_dialog_once_the_grace_time_has_passed_and_retry_rearms_it()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 20, settingsJson: """, "_networkGraceSeconds": 45""");
        f.StartSession();
        for (var i = 0; i < 3; i++)
        {
            f.Host.State.FailNextReply(SessionReplyFault.ServerError(502, HeartbeatPath));
        }

        // Heartbeats fail at 20, 40 and 60 s. The 45 s of grace are not over at 40 s but are at 60
        // s; counted from the first failure they would have reached just 40 s, so they run from
        // the start.
        f.Advance(40);
        Assert.Equal((VaskSessionState.Reconnecting, false), (f.Runtime.State, f.View.IsShown));
        f.Advance(20);
        Assert.True(f.View.IsShown);

        f.Click(f.View.PrimaryButton!);
        // The second click must not start another run: the two attempts counted below are the
        // original connection and a single new one.
        f.Click(f.View.PrimaryButton!);
        Assert.False(f.View.IsShown);
        Assert.Equal(VaskSessionState.Reconnecting, f.Runtime.State);
        f.Settle();
        Assert.Equal(2, f.SocketAttempts.Count);

        // The three faults are used up, so the new run's first heartbeat, one interval after the
        // retry, succeeds.
        f.Advance(20);
        Assert.Equal(VaskSessionState.Active, f.Runtime.State);
    }

    [Fact]
    public void A_socket_that_keeps_failing_while_heartbeats_succeed_ends_in_the_network_dialog_after_the_grace_time()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        f.FailSockets = true;
        var dropped = f.DropSocket();

        f.Advance(59);
        Assert.Equal((VaskSessionState.Reconnecting, false), (f.Runtime.State, f.View.IsShown));
        // A good heartbeat follows each failed attempt and resets the delay, so there is one
        // attempt a second from 0 to 59. Those heartbeats do not extend the grace time, which
        // still ends at 60 s.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (double)i), f.SocketAttempts.Select(t => t - dropped));
        f.Advance(1);
        Assert.True(f.View.IsShown);
        Assert.Equal("网络连接中断", f.View.TitleText);

        f.FailSockets = false;
        // The attempt at 61 s connects and the regular heartbeat is due ten seconds later, at 71
        // s, which is where these 11 s end.
        f.Advance(11);
        Assert.Equal((VaskSessionState.Active, false), (f.Runtime.State, f.View.IsShown));
    }

    [Fact]
    public void Pause_stops_the_monitor_and_resume_starts_a_fresh_run()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        f.Advance(5);

        f.Engine.SetApplicationPaused(true);
        f.Advance(30);
        Assert.Equal((0, 1), (f.Heartbeats(), f.SocketAttempts.Count));

        f.Engine.SetApplicationPaused(false);
        f.Settle();
        Assert.Equal(2, f.SocketAttempts.Count);
        // The 5 s from before the pause do not count: the resumed run waits its full ten seconds.
        f.Advance(9);
        Assert.Equal(0, f.Heartbeats());
        f.Advance(1);
        Assert.Equal((1, VaskSessionState.Active), (f.Heartbeats(), f.Runtime.State));
    }

    [Fact]
    public void Resuming_in_a_terminal_state_starts_nothing()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        f.Await(f.Host.State.PushEventAsync("acc-1", "session_replaced"));
        f.PumpUntil(() => f.Runtime.State == VaskSessionState.Replaced, "the replaced state");

        f.Engine.SetApplicationPaused(true);
        f.Engine.SetApplicationPaused(false);
        // Thirty seconds are three intervals, so a monitor started by the resume would show
        // itself; the one attempt counted below is from the start of the session.
        f.Advance(30);

        Assert.Equal((1, 0), (f.SocketAttempts.Count, f.Heartbeats()));
    }

    [Fact]
    public void A_heartbeat_that_gives_up_as_a_cancellation_counts_as_a_transport_failure()
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10);
        f.StartSession();
        var fail = true;
        f.BeforeRequest = request =>
        {
            if (fail && request.RequestUri!.AbsolutePath == HeartbeatPath)
            {
                fail = false;
                // HttpClient reports a time-out as a cancellation like this one. The monitor must
                // not take it for its own stop, or the heartbeats would end here.
                throw new TaskCanceledException("The request was canceled due to the configured timeout.", new TimeoutException());
            }
        };

        f.Advance(10);
        Assert.Equal(VaskSessionState.Reconnecting, f.Runtime.State);
        f.Advance(10);
        // Two heartbeats were due, but the first failed before the service saw it, so the count is
        // 1.
        Assert.Equal((VaskSessionState.Active, 1), (f.Runtime.State, f.Heartbeats()));
    }

    /// <summary>
    /// In the first case the service itself gives the huge interval; in the second it gives 0 and
    /// the fallback from the settings applies. Both end up as a wait of MaxWaitSeconds.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "")]
    [InlineData(0, """, "_fallbackHeartbeatSeconds": 2147483647, "_requestTimeoutSeconds": 2147483647""")]
    public void Intervals_and_time_outs_too_large_for_a_timer_are_bounded(int serviceInterval, string settingsJson)
    {
        using var f = RuntimeFixture.Start(heartbeatSeconds: serviceInterval, settingsJson: settingsJson);
        f.StartSession();

        // The clock jumps in one step to a second before the bound, as going second by second
        // would take far too many steps.
        f.Advance(VaskSessionRuntime.MaxWaitSeconds - 1, stepSeconds: VaskSessionRuntime.MaxWaitSeconds - 1);
        Assert.Equal(0, f.Heartbeats());
        f.Advance(1);
        Assert.Equal((1, VaskSessionState.Active), (f.Heartbeats(), f.Runtime.State));
    }

    /// <summary>How long until work is due, once no post, message or frame is waiting to run.</summary>
    private static TimeSpan DueOnceQuiet(RuntimeFixture f)
    {
        // A due time of zero means that something can run at once. The variable keeps the very
        // value that ended the pumping, as asking again could give another.
        var due = TimeSpan.Zero;
        f.PumpUntil(() => (due = f.Engine.TimeUntilWorkDue()) != TimeSpan.Zero, "nothing to run at once");
        return due;
    }
}
