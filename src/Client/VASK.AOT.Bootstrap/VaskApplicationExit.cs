using Platform.Android;
using Platform.Engine;
using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Ends the application the two ways the player may ask for: quit, and relaunch. On Android the
/// activity is finished first; a relaunch schedules the launch intent through the alarm service
/// half a second ahead and ends the process. Every Android failure is logged and ends in a plain
/// quit, so a request to leave is always honoured. Each call releases every Android handle it
/// takes before it returns.
/// </summary>
internal static class VaskApplicationExit
{
    private const string LogTag = "[VASK.AOT.Bootstrap] ";
    private const int NewTaskClearTaskFlags = 0x10008000;
    private const int PendingIntentRequestCode = 0;
    private const int CancelCurrentImmutableFlags = 0x14000000;
    private const string AlarmService = "alarm";
    private const int ElapsedRealtimeWakeup = 2;
    private const long RelaunchDelayMilliseconds = 500;

    /// <summary>
    /// How the application finally quits; null means the engine's own quit. Tests replace it to
    /// count quits.
    /// </summary>
    internal static Action? EngineQuit { get; set; }

    /// <summary>Finishes the Android activity, then quits the application. Never fails.</summary>
    internal static void Quit()
    {
        try
        {
            using var player = AndroidClass.Find(AndroidPlayer.ClassName);
            using var activity = player.GetStatic<AndroidObject>(AndroidPlayer.CurrentActivityField);
            activity?.Call("finishAndRemoveTask");
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LogTag + "Failed to finish Android activity: " + ex.Message);
        }

        QuitApplication();
    }

    /// <summary>Relaunches the application; when that cannot be scheduled, logs an error and quits at once.</summary>
    internal static void Restart()
    {
        if (TryScheduleAndroidRestart())
        {
            return;
        }

        EngineLog.Error(LogTag + "Could not schedule Android application restart.");
        QuitApplication();
    }

    /// <summary>True when the relaunch was scheduled and the process was told to end.</summary>
    private static bool TryScheduleAndroidRestart()
    {
        try
        {
            using var activity = ReadCurrentActivity() ?? throw Missing("current activity");
            using (var pendingIntent = CreateLaunchPendingIntent(activity))
            {
                if (pendingIntent is null)
                {
                    return false;
                }

                ScheduleAlarm(activity, pendingIntent);
            }

            activity.Call("finishAndRemoveTask");
            using (var process = AndroidClass.Find("android.os.Process"))
            {
                process.CallStatic("killProcess", process.CallStatic<int>("myPid"));
            }

            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(LogTag + "Failed to relaunch Android player: " + ex.Message);
            return false;
        }
    }

    private static AndroidObject? ReadCurrentActivity()
    {
        using var player = AndroidClass.Find(AndroidPlayer.ClassName);
        return player.GetStatic<AndroidObject>(AndroidPlayer.CurrentActivityField);
    }

    /// <summary>The pending intent that starts the launch activity in a new, cleared task; null when the package has no launch intent.</summary>
    private static AndroidObject? CreateLaunchPendingIntent(AndroidObject activity)
    {
        using var launchIntent = GetLaunchIntent(activity);
        if (launchIntent is null)
        {
            return null;
        }

        using (launchIntent.Call<AndroidObject>("addFlags", NewTaskClearTaskFlags))
        {
        }

        using var pendingIntentClass = AndroidClass.Find("android.app.PendingIntent");
        return pendingIntentClass.CallStatic<AndroidObject>(
                "getActivity", activity, PendingIntentRequestCode, launchIntent, CancelCurrentImmutableFlags)
            ?? throw Missing("pending intent");
    }

    private static AndroidObject? GetLaunchIntent(AndroidObject activity)
    {
        using var packageManager = activity.Call<AndroidObject>("getPackageManager") ?? throw Missing("package manager");
        var packageName = activity.Call<string>("getPackageName");
        return packageManager.Call<AndroidObject>("getLaunchIntentForPackage", packageName);
    }

    private static void ScheduleAlarm(AndroidObject activity, AndroidObject pendingIntent)
    {
        using var alarmManager = activity.Call<AndroidObject>("getSystemService", AlarmService) ?? throw Missing("alarm manager");
        long now;
        using (var clock = AndroidClass.Find("android.os.SystemClock"))
        {
            now = clock.CallStatic<long>("elapsedRealtime");
        }

        alarmManager.Call("setAndAllowWhileIdle", ElapsedRealtimeWakeup, now + RelaunchDelayMilliseconds, pendingIntent);
    }

    private static InvalidOperationException Missing(string what) => new("The Android " + what + " is not available.");

    private static void QuitEngine()
    {
        if (EngineRuntime.Current is not null)
        {
            AppInfo.Quit();
        }
    }

    private static void QuitApplication()
    {
        try
        {
            (EngineQuit ?? QuitEngine)();
        }
        catch (Exception ex)
        {
            // Quitting must never fail its caller.
            EngineLog.Exception(ex);
        }
    }
}
