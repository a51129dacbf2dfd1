/*
 * Answers the instance calls made on the current activity, using the device it was created for.
 * The package manager and alarm service are created once with it, so repeated look-ups return the
 * same objects. Unknown methods fall to the base class, which throws a no-such-method exception.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedActivity(SimulatedAndroidDevice device) : JavaObject
{
    public const string AlarmServiceName = "alarm";

    private readonly SimulatedPackageManager _packageManager = new(device);
    private readonly SimulatedAlarmManager _alarmManager = new(device);

    public override string ClassName => "android.app.Activity";

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "getPackageManager":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                return _packageManager;
            case "getPackageName":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                return device.Options.PackageName;
            case "getSystemService":
                JavaArguments.RequireCount(args, 1, ClassName, method);
                // Android answers an unknown service name with null.
                return JavaArguments.Get<string>(args, 0, ClassName, method) == AlarmServiceName ? _alarmManager : null;
            // Both names end the activity alike; a repeated call still returns null, but the
            // device raises ActivityFinished only the first time.
            case "finish":
            case "finishAndRemoveTask":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                device.FinishActivity();
                return null;
            default:
                return base.Call(method, args);
        }
    }
}
