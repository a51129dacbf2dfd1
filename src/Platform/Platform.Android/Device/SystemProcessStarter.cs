using System.Diagnostics;

namespace Platform.Android.Device;

/// <summary>Starts the process for real and lets it run on its own.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo)
            ?? throw new InvalidOperationException("The operating system did not start the process.");
    }
}
