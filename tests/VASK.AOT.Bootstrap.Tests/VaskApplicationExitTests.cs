/*
 * Pins what VaskApplicationExit.Restart and Quit do against a simulated Android side, checking the
 * exact order of platform calls, the log lines and the way the process ends. Each test optionally
 * injects a failure or a null at one named call, runs the operation, then compares the recorded
 * calls with a prefix of one of the two expected sequences. The sequences double as an index of
 * steps, so adding, removing or reordering a call in them shifts the numbers used by the theories
 * and by SetAlarmStep. The tests share no fixture object, because xUnit builds a new instance of
 * the class for each test case.
 */
using Platform.Android;
using Platform.Engine;
using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap.Tests;

public sealed class VaskApplicationExitTests : IDisposable
{
    /// <summary>
    /// The tail "injected" is the message given to InjectFailure, so this line also proves that the
    /// cause is passed on into the log.
    /// </summary>
    private const string Failed = "[VASK.AOT.Bootstrap] Failed to relaunch Android player: injected";
    private const string CouldNotSchedule = "[VASK.AOT.Bootstrap] Could not schedule Android application restart.";

    private static readonly string[] QuitSequence =
    [
        "class platform.engine.android.EnginePlayer",
        "field platform.engine.android.EnginePlayer.currentActivity",
        "android.app.Activity.finishAndRemoveTask()",
    ];

    /// <summary>
    /// Entries are compared as text with the recorded calls, arguments included. The alarm time
    /// 10500 less the 500 ms delay puts the simulated clock at 10000, and 4242 is the process id
    /// that is later killed.
    /// </summary>
    private static readonly string[] RelaunchSequence =
    [
        "class platform.engine.android.EnginePlayer",
        "field platform.engine.android.EnginePlayer.currentActivity",
        "android.app.Activity.getPackageManager()",
        "android.app.Activity.getPackageName()",
        "android.content.pm.PackageManager.getLaunchIntentForPackage(\"com.vask.client\")",
        "android.content.Intent.addFlags(268468224)",
        "class android.app.PendingIntent",
        "static android.app.PendingIntent.getActivity(android.app.Activity, 0, android.content.Intent, 335544320)",
        "android.app.Activity.getSystemService(\"alarm\")",
        "class android.os.SystemClock",
        "static android.os.SystemClock.elapsedRealtime()",
        "android.app.AlarmManager.setAndAllowWhileIdle(2, 10500L, android.app.PendingIntent)",
        "android.app.Activity.finishAndRemoveTask()",
        "class android.os.Process",
        "static android.os.Process.myPid()",
        "static android.os.Process.killProcess(4242)",
    ];

    /// <summary>
    /// Zero-based index of setAndAllowWhileIdle in RelaunchSequence; it must move with that entry.
    /// </summary>
    private const int SetAlarmStep = 11;

    private readonly ExitFixture _exit = new();

    public void Dispose() => _exit.Dispose();

    /// <summary>
    /// One theory row per entry, 0 to 15 for the sixteen calls, so a call added to the sequence
    /// gets its failure case by itself.
    /// </summary>
    public static TheoryData<int> RelaunchSteps => new(Enumerable.Range(0, RelaunchSequence.Length));

    public static TheoryData<int> QuitSteps => new(Enumerable.Range(0, QuitSequence.Length));

    [Fact]
    public void Relaunch_schedules_the_launch_intent_half_a_second_ahead_then_finishes_and_ends_the_process()
    {
        VaskApplicationExit.Restart();

        Assert.Equal(RelaunchSequence, _exit.Calls);
        var alarm = Assert.Single(_exit.Device.Alarms);
        Assert.Equal(TimeSpan.FromMilliseconds(500), alarm.Delay);
        var helper = Assert.Single(_exit.Starter.Started);
        // The first three arguments are skipped. The rest must agree with the Android side: 4242
        // is the killed process id, and "0.500" is the alarm's 500 ms written in seconds.
        Assert.Equal(["4242", "0.500", "/opt/vask/Desktop", "--offline"], helper.ArgumentList.Skip(3));
        // A successful relaunch ends by terminating, so the engine's own quit must not run as
        // well.
        Assert.Equal((1, 1, 0), (_exit.WindowCloses, _exit.Terminations, _exit.EngineQuits));
        Assert.Empty(_exit.Lines);
        Assert.Empty(_exit.Device.Runtime.OpenHandles);
    }

    [Theory]
    [MemberData(nameof(RelaunchSteps))]
    public void A_failure_at_any_relaunch_step_is_logged_and_ends_in_a_plain_quit(int step)
    {
        // The predicate matches on the call's text. It would also hit an identical earlier call,
        // so the texts within a sequence have to stay distinct.
        _exit.Device.Runtime.InjectFailure(c => c.ToString() == RelaunchSequence[step], "injected");

        VaskApplicationExit.Restart();

        // The failing call is recorded too, hence step + 1: a failure at step 4 leaves five calls,
        // and nothing from Android is tried after it.
        Assert.Equal(RelaunchSequence.Take(step + 1), _exit.Calls);
        Assert.Equal([(LogLevel.Error, Failed), (LogLevel.Error, CouldNotSchedule)], _exit.Lines);
        Assert.Equal((1, 0), (_exit.EngineQuits, _exit.Terminations));
        Assert.Empty(_exit.Device.Runtime.OpenHandles);

        // Only an alarm that was really set may relaunch after the quit.
        Assert.Equal(step > SetAlarmStep, _exit.Starter.Started.Count == 1);
    }

    [Theory]
    [InlineData(1, "current activity")]
    [InlineData(2, "package manager")]
    [InlineData(4, null)] // the package has no launch intent: no failure of its own
    [InlineData(7, "pending intent")]
    [InlineData(8, "alarm manager")] // the alarm service cannot be obtained
    public void A_missing_android_object_ends_in_a_plain_quit_without_finishing_the_activity(int step, string? missing)
    {
        // Here the call succeeds but returns null, so the code under test has to notice the
        // missing object itself instead of catching an exception.
        _exit.Device.Runtime.InjectNull(c => c.ToString() == RelaunchSequence[step]);

        VaskApplicationExit.Restart();

        Assert.Equal(RelaunchSequence.Take(step + 1), _exit.Calls);
        // A null name means that only the general "could not schedule" line is expected; otherwise
        // the specific line comes first and the general one is appended.
        var failure = missing is null
            ? Array.Empty<string>()
            : ["[VASK.AOT.Bootstrap] Failed to relaunch Android player: The Android " + missing + " is not available."];
        Assert.Equal(failure.Append(CouldNotSchedule), _exit.Lines.Select(l => l.Message));
        Assert.All(_exit.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // No window close is counted, since each of these steps comes before finishAndRemoveTask.
        Assert.Equal((1, 0, 0), (_exit.EngineQuits, _exit.WindowCloses, _exit.Terminations));
        Assert.Empty(_exit.Device.Alarms);
        Assert.Empty(_exit.Device.Runtime.OpenHandles);
    }

    [Fact]
    public void Quit_finishes_the_activity_and_removes_its_task_then_quits()
    {
        VaskApplicationExit.Quit();

        Assert.Equal(QuitSequence, _exit.Calls);
        Assert.Equal((1, 1), (_exit.WindowCloses, _exit.EngineQuits));
        Assert.Empty(_exit.Lines);
        Assert.Empty(_exit.Device.Runtime.OpenHandles);
    }

    [Fact]
    public void Quit_without_a_current_activity_makes_no_further_call_and_logs_nothing()
    {
        // Step 1 reads the current activity. Null there is a normal case for Quit, unlike Restart,
        // which logs it as an error.
        _exit.Device.Runtime.InjectNull(c => c.ToString() == QuitSequence[1]);

        VaskApplicationExit.Quit();

        Assert.Equal(QuitSequence.Take(2), _exit.Calls);
        Assert.Empty(_exit.Lines);
        // With no activity there is nothing to close, yet the engine still has to quit.
        Assert.Equal((0, 1), (_exit.WindowCloses, _exit.EngineQuits));
        Assert.Empty(_exit.Device.Runtime.OpenHandles);
    }

    [Theory]
    [MemberData(nameof(QuitSteps))]
    public void A_failure_while_finishing_is_one_warning_and_still_quits(int step)
    {
        _exit.Device.Runtime.InjectFailure(c => c.ToString() == QuitSequence[step], "injected");

        VaskApplicationExit.Quit();

        Assert.Equal(QuitSequence.Take(step + 1), _exit.Calls);
        // Quit reports a warning where Restart reports errors, and exactly one line whichever of
        // the three steps fails.
        Assert.Equal([(LogLevel.Warning, "[VASK.AOT.Bootstrap] Failed to finish Android activity: injected")], _exit.Lines);
        Assert.Equal(1, _exit.EngineQuits);
        Assert.Empty(_exit.Device.Runtime.OpenHandles);
    }

    [Fact]
    public async Task Without_an_android_runtime_both_operations_still_quit()
    {
        // Declared outside the using block so that the await comes after it: suppressed flow must
        // be restored on the thread that suppressed it, and an await inside could resume on
        // another.
        Task unscoped;
        // Without this, Task.Run would carry the test's execution context along, and with it any
        // async-local state.
        using (ExecutionContext.SuppressFlow())
        {
            unscoped = Task.Run(() =>
            {
                // Nothing of the test's flow comes here: only an engine of this thread's own, for its log.
                _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [_exit.Log] });
                VaskApplicationExit.Quit();
                VaskApplicationExit.Restart();
            });
        }

        await unscoped;

        Assert.Equal(2, _exit.EngineQuits);
        Assert.Equal(
            [
                (LogLevel.Warning, "[VASK.AOT.Bootstrap] Failed to finish Android activity: No Android runtime is available."),
                (LogLevel.Error, "[VASK.AOT.Bootstrap] Failed to relaunch Android player: No Android runtime is available."),
                (LogLevel.Error, CouldNotSchedule),
            ],
            _exit.Lines);
    }

    [Fact]
    public void A_failing_engine_quit_does_not_reach_the_caller()
    {
        // Replaces the hook for the last step with one that throws. Should the exception escape
        // Quit, the test would fail there, before the log is checked.
        VaskApplicationExit.EngineQuit = () => throw new InvalidOperationException("quit failed");

        VaskApplicationExit.Quit();

        Assert.Contains(_exit.Log.Messages(LogLevel.Error), m => m.Contains("quit failed", StringComparison.Ordinal));
    }
}
