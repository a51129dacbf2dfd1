/*
 * Chooses which clock SimulatedAndroidDevice.SetAlarm measures a trigger time against: wall time
 * or time since boot.
 */
namespace Platform.Android.Device;

/// <summary>Android's alarm types.</summary>
internal static class AlarmTypes
{
    public const int RtcWakeup = 0;
    public const int Rtc = 1;
    public const int ElapsedRealtimeWakeup = 2;
    public const int ElapsedRealtime = 3;
}
