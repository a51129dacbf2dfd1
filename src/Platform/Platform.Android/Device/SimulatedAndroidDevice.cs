using Platform.Android.Advertising;

namespace Platform.Android.Device;

/// <summary>
/// The simulated Android device the desktop runs the client on: the engine's player class with
/// its activity, the package manager, intents, pending intents, the alarm service, the
/// elapsed-real-time clock and the process. What Android would do, it carries out on the desktop:
/// finishing the activity raises <see cref="ActivityFinished"/> (the host closes its window), an
/// alarm for the application's launch intent starts the program again with its original
/// arguments once this process has ended, and killing our own process ends it.
/// </summary>
public sealed class SimulatedAndroidDevice
{
    private readonly object _gate = new();
    private readonly List<ScheduledAlarm> _alarms = new();
    private int _finishing;
    private int _killed;

    public SimulatedAndroidDevice(SimulatedAndroidOptions? options = null)
    {
        Options = options ?? new SimulatedAndroidOptions();
        Activity = new SimulatedActivity(this);
        Runtime = new SimulatedAndroid();
        Runtime.Register(new SimulatedPlayerClass(this));
        Runtime.Register(new SimulatedPendingIntentClass());
        Runtime.Register(new SimulatedSystemClockClass(this));
        Runtime.Register(new SimulatedProcessClass(this));
        Advertising = new SimulatedAdvertising(Options.Advertising);
        Runtime.Register(Advertising);
    }

    /// <summary>Raised once, on the calling thread, when the activity finishes.</summary>
    public event Action? ActivityFinished;

    /// <summary>The Android side that the JNI-shaped calls reach; install it with <see cref="AndroidRuntime"/>.</summary>
    public SimulatedAndroid Runtime { get; }

    public SimulatedAndroidOptions Options { get; }

    /// <summary>The advertising SDK's bridge class; set its faults to try the game's handling of them.</summary>
    public SimulatedAdvertising Advertising { get; }

    public bool IsActivityFinishing => Volatile.Read(ref _finishing) != 0;

    public bool IsProcessKilled => Volatile.Read(ref _killed) != 0;

    public IReadOnlyList<ScheduledAlarm> Alarms
    {
        get { lock (_gate) { return _alarms.ToArray(); } }
    }

    internal SimulatedActivity Activity { get; }

    internal void FinishActivity()
    {
        if (Interlocked.Exchange(ref _finishing, 1) == 0)
        {
            ActivityFinished?.Invoke();
        }
    }

    internal void SetAlarm(int type, long triggerAtMillis, SimulatedPendingIntent operation)
    {
        var now = type switch
        {
            AlarmTypes.RtcWakeup or AlarmTypes.Rtc => Options.CurrentTimeMillis(),
            AlarmTypes.ElapsedRealtimeWakeup or AlarmTypes.ElapsedRealtime => Options.ElapsedRealtime(),
            _ => throw new AndroidException("java.lang.IllegalArgumentException", $"Unknown alarm type {type}."),
        };

        // An alarm already due fires at once.
        var delay = TimeSpan.FromMilliseconds(Math.Max(0, triggerAtMillis - now));
        var relaunches = operation.Intent.IsLaunchIntent && operation.Intent.PackageName == Options.PackageName;
        if (relaunches)
        {
            try
            {
                Options.ProcessStarter.Start(Options.Relaunch().HelperAfterExit(Options.ProcessId, delay));
            }
            catch (Exception ex) when (ex is not AndroidException)
            {
                throw new AndroidException("java.lang.IllegalStateException", "Could not arrange the relaunch: " + ex.Message);
            }
        }

        lock (_gate)
        {
            _alarms.Add(new ScheduledAlarm(type, triggerAtMillis, delay, operation.Intent.PackageName, relaunches));
        }
    }

    internal void KillProcess(int processId)
    {
        // Android lets an application kill only its own process; other ids are ignored.
        if (processId != Options.ProcessId || Interlocked.Exchange(ref _killed, 1) != 0)
        {
            return;
        }

        Options.TerminateProcess();
    }
}
