using System.Diagnostics;
using Platform.Engine.Logging;

namespace Platform.Engine;

/// <summary>Facts about the running application, and quitting and opening addresses.</summary>
public static class AppInfo
{
    public static string Version => EngineRuntime.Require().Options.Version;

    public static string PlatformName => EngineRuntime.Require().Options.PlatformName;

    public static string PersistentDataPath => EngineRuntime.Require().Options.PersistentDataPath;

    public static string ReadOnlyDataPath => EngineRuntime.Require().Options.ReadOnlyDataPath;

    public static bool InternetReachable
    {
        get
        {
            try { return EngineRuntime.Require().Options.InternetReachable(); }
            catch (Exception ex) when (ex is not InvalidOperationException) { return false; }
        }
    }

    public static bool IsDebugBuild => EngineRuntime.Require().Options.IsDebugBuild;

    public static bool IsEditor => EngineRuntime.Require().Options.IsEditor;

    /// <summary>True while an engine runtime runs the application.</summary>
    public static bool IsRunning => EngineRuntime.Current is { IsQuitRequested: false };

    /// <summary>Frame-rate cap in frames per second; -1 for none.</summary>
    public static int TargetFrameRate
    {
        get => EngineRuntime.Require().TargetFrameRate;
        set => EngineRuntime.Require().TargetFrameRate = value;
    }

    /// <summary>Raised on the main thread when the application quits, before the preferences are saved.</summary>
    public static event Action? Quitting
    {
        add => EngineRuntime.Require().Quitting += value;
        remove => EngineRuntime.Require().Quitting -= value;
    }

    /// <summary>Quits: raises <see cref="Quitting"/>, saves the preferences and asks the host to close.
    /// From another thread the quit runs on the main thread.</summary>
    public static void Quit() => EngineRuntime.Require().RequestQuit();

    /// <summary>Opens an absolute http or https address in the system browser; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("[Engine] Refused to open an address that is not an absolute http or https address.");
            return false;
        }

        var opener = EngineRuntime.Require().Options.UrlOpener ?? OpenWithShell;
        try
        {
            return opener(uri);
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"[Engine] Could not open {uri.GetLeftPart(UriPartial.Authority)}: {ex.Message}");
            return false;
        }
    }

    private static bool OpenWithShell(Uri uri)
    {
        // The scheme is checked and the address passed as one escaped argument, never through a shell command line.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        using var process = Process.Start(start);
        return process is not null;
    }
}
