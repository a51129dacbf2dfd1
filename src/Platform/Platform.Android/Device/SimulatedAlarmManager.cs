/*
 * Turns four alarm-setting methods into one SimulatedAndroidDevice.SetAlarm call, so exactness and
 * idle handling make no difference here.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedAlarmManager(SimulatedAndroidDevice device) : JavaObject
{
    public override string ClassName => "android.app.AlarmManager";

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        if (method is not ("set" or "setAndAllowWhileIdle" or "setExact" or "setExactAndAllowWhileIdle"))
        {
            return base.Call(method, args);
        }

        JavaArguments.RequireCount(args, 3, ClassName, method);
        var type = JavaArguments.Get<int>(args, 0, ClassName, method);
        // The trigger must arrive as a boxed long: Get does not widen, so an int such as 5000 ends
        // in a no-such-method exception.
        var triggerAt = JavaArguments.Get<long>(args, 1, ClassName, method);
        var operation = JavaArguments.Get<SimulatedPendingIntent>(args, 2, ClassName, method)
            ?? throw new AndroidException("java.lang.NullPointerException", "The alarm operation is null.");
        device.SetAlarm(type, triggerAt, operation);
        return null;
    }
}
