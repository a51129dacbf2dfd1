/*
 * Carries the target package and launch mark that SimulatedAndroidDevice.SetAlarm reads to decide
 * on a relaunch, plus flags that callers add through Call.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedIntent(string packageName, bool isLaunchIntent) : JavaObject
{
    private int _flags;

    public override string ClassName => "android.content.Intent";

    public string PackageName { get; } = packageName;

    public bool IsLaunchIntent { get; } = isLaunchIntent;

    public int Flags => Volatile.Read(ref _flags);

    public override object? Call(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "addFlags":
                JavaArguments.RequireCount(args, 1, ClassName, method);
                // Atomic OR, so concurrent calls lose no bits and flags are only ever added: 1 and
                // then 4 leaves 5.
                Interlocked.Or(ref _flags, JavaArguments.Get<int>(args, 0, ClassName, method));
                return this;
            case "getFlags":
                JavaArguments.RequireCount(args, 0, ClassName, method);
                return Flags;
            default:
                return base.Call(method, args);
        }
    }
}
