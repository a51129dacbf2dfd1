/*
 * Builds the pending intent an alarm carries, checking the four arguments of getActivity in order
 * and creating a new object on each call.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedPendingIntentClass() : JavaClass("android.app.PendingIntent")
{
    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        if (method != "getActivity")
        {
            return base.CallStatic(method, args);
        }

        JavaArguments.RequireCount(args, 4, Name, method);
        // The context is checked for type and null, then dropped, because the result holds only
        // the intent, request code and flags.
        _ = JavaArguments.Get<JavaObject>(args, 0, Name, method)
            ?? throw new AndroidException("java.lang.NullPointerException", "The context is null.");
        var requestCode = JavaArguments.Get<int>(args, 1, Name, method);
        var intent = JavaArguments.Get<SimulatedIntent>(args, 2, Name, method)
            ?? throw new AndroidException("java.lang.NullPointerException", "The intent is null.");
        var flags = JavaArguments.Get<int>(args, 3, Name, method);
        return new SimulatedPendingIntent(intent, requestCode, flags);
    }
}
