/*
 * Pairs an intent with its request code and flags; SimulatedAndroidDevice.SetAlarm reads only the
 * intent.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedPendingIntent(SimulatedIntent intent, int requestCode, int flags) : JavaObject
{
    public override string ClassName => "android.app.PendingIntent";

    public SimulatedIntent Intent { get; } = intent;

    public int RequestCode { get; } = requestCode;

    public int Flags { get; } = flags;
}
