/*
 * Looks up the intent that starts an application, the first step towards an alarm that relaunches
 * it.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedPackageManager(SimulatedAndroidDevice device) : JavaObject
{
    public override string ClassName => "android.content.pm.PackageManager";

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        if (method != "getLaunchIntentForPackage")
        {
            return base.Call(method, args);
        }

        JavaArguments.RequireCount(args, 1, ClassName, method);
        // Get lets a null text through, so it is turned into a Java exception here; a non-text
        // argument has already failed as a missing method.
        var packageName = JavaArguments.Get<string>(args, 0, ClassName, method)
            ?? throw new AndroidException("java.lang.NullPointerException", "The package name is null.");

        // Only the installed package (this application) has a launch activity.
        return packageName == device.Options.PackageName ? new SimulatedIntent(packageName, isLaunchIntent: true) : null;
    }
}
