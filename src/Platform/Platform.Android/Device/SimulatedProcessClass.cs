/*
 * Exposes the process id and the kill request, both resting on the device options, so a replaced
 * id or terminate action takes effect here too.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedProcessClass(SimulatedAndroidDevice device) : JavaClass("android.os.Process")
{
    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "myPid":
                JavaArguments.RequireCount(args, 0, Name, method);
                return device.Options.ProcessId;
            case "killProcess":
                JavaArguments.RequireCount(args, 1, Name, method);
                // Returns without effect for a foreign id or a repeated kill.
                device.KillProcess(JavaArguments.Get<int>(args, 0, Name, method));
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }
}
