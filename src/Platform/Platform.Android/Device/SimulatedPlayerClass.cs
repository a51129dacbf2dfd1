/*
 * Gives static access to the device's activity, the object from which callers reach its services.
 */
namespace Platform.Android.Device;

internal sealed class SimulatedPlayerClass(SimulatedAndroidDevice device) : JavaClass(AndroidPlayer.ClassName)
{
    public override object? GetStatic(string field) =>
        field == AndroidPlayer.CurrentActivityField ? device.Activity : base.GetStatic(field);
}
