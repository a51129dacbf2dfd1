namespace Platform.Android.Device;

/// <summary>An alarm set on the simulated alarm service, with the delay it was due in when set.</summary>
public sealed record ScheduledAlarm(int Type, long TriggerAtMillis, TimeSpan Delay, string TargetPackage, bool RelaunchesApplication);
