using Platform.Android.Advertising;

namespace Platform.Android.Device;

/// <summary>What the simulated Android side needs from the desktop; every default is the real process.</summary>
public sealed class SimulatedAndroidOptions
{
    public string PackageName { get; init; } = "com.vask.client";

    public int ProcessId { get; init; } = Environment.ProcessId;

    /// <summary>Milliseconds since boot, the clock that elapsed-real-time alarms use.</summary>
    public Func<long> ElapsedRealtime { get; init; } = static () => Environment.TickCount64;

    /// <summary>Milliseconds since 1970 (UTC), the clock of wall-time alarms.</summary>
    public Func<long> CurrentTimeMillis { get; init; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The command that starts this program again; by default the running command line.</summary>
    public Func<RelaunchCommand> Relaunch { get; init; } = RelaunchCommand.ForCurrentProcess;

    public SimulatedAdvertisingOptions Advertising { get; init; } = new();

    public IProcessStarter ProcessStarter { get; init; } = new SystemProcessStarter();

    /// <summary>Ends this process when the Android side kills it.</summary>
    public Action TerminateProcess { get; init; } = static () => Environment.Exit(0);
}
