using System.Diagnostics;

namespace Platform.Android.Device;

/// <summary>Starts operating-system processes; tests replace it to see a relaunch without one.</summary>
public interface IProcessStarter
{
    void Start(ProcessStartInfo startInfo);
}
