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
            if (opener(uri))
            {
                return true;
            }

            WarnNoBrowser(uri, null);
        }
        catch (Exception ex)
        {
            WarnNoBrowser(uri, ex.Message);
        }

        return false;
    }

    /// <summary>Names the address, so the player can open it by hand; the query is left out, as it may carry a token.</summary>
    private static void WarnNoBrowser(Uri uri, string? reason) =>
        EngineLog.Warning($"[Engine] No browser opened {uri.GetLeftPart(UriPartial.Path)}{(reason is null ? string.Empty : $" ({reason})")}; open it by hand.");

    private static bool OpenWithShell(Uri uri)
    {
        // The scheme is checked and the address passed as one escaped argument, never through a shell command line.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        var process = Process.Start(start);
        if (process is null)
        {
            return false;
        }

        // The desktop opener finds out that there is no browser only after it started; its exit code tells.
        _ = WarnWhenOpenerFailsAsync(process, uri);
        return true;
    }

    private static async Task WarnWhenOpenerFailsAsync(Process process, Uri uri)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                WarnNoBrowser(uri, $"{process.StartInfo.FileName} ended with {process.ExitCode}");
            }
        }
    }
}
