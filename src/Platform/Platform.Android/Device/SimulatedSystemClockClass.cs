/*
 * Reads the same clock that SetAlarm uses for elapsed-time alarms, so a trigger of this value plus
 * 1000 is due in about a second.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedSystemClockClass(SimulatedAndroidDevice device) : JavaClass("android.os.SystemClock")
{
    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        if (method != "elapsedRealtime")
        {
            return base.CallStatic(method, args);
        }

        JavaArguments.RequireCount(args, 0, Name, method);
        return device.Options.ElapsedRealtime();
    }
}
