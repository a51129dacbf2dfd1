using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// What to tell the user when the window library finds no graphics device: which of the native
/// libraries it draws with cannot be loaded, and how to install them.
/// </summary>
internal static class NativeGraphics
{
    /// <summary>The libraries the window draws with on Linux (offscreen too).</summary>
    private static readonly string[] LinuxLibraries = ["libEGL.so.1", "libGL.so.1", "libgbm.so.1"];

    /// <summary>One paragraph: what failed, what is missing and what installs it.</summary>
    public static string Explain(Exception failure)
    {
        var missing = OperatingSystem.IsLinux() ? LinuxLibraries.Where(name => !CanLoad(name)).ToArray() : [];
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        var what = missing.Length > 0
            ? $"the native graphics libraries {string.Join(", ", missing)} are missing."
            : $"no graphics device could be opened{(driver is null ? string.Empty : $" with SDL_VIDEODRIVER={driver}")} ({failure.Message}).";
        return $"The window cannot open: {what} "
            + "`bash tools/install-deps.sh` installs Mesa's EGL, GL and GBM libraries (it needs root and apt).";
    }

    private static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }
}
