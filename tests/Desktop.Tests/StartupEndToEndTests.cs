using System.Text.RegularExpressions;
using Platform.Engine.Storage;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The desktop host, run headless in a fresh persistent data folder with consent given (earlier, or
/// by the host option), starts in the boot scene and brings the release up: downloaded from the
/// in-process local services on a free port, or offline from the built-in copy. Online, the TapTap
/// login of the host's approved account passes compliance; the host is stopped once the release is
/// ready (offline) or compliance has passed (online), before the server choice that waits for a click.
/// </summary>
public sealed class StartupEndToEndTests
{
    [Theory]
    // "{services}" stands for the address the host's services report they listen on.
    [InlineData(false, "Request release manifest: {services}tabrel/", "Release 1.0.0 initialized.")]
    [InlineData(true, "Offline play from the built-in release.", "Embedded release 1.0.0 initialized.")]
    public async Task The_host_brings_the_release_up(bool offline, string releaseLine, string readyLine)
    {
        var data = TestFiles.NewFolder("desktop-e2e");
        // Online the consent comes from an earlier run's preferences, offline from the host option.
        if (!offline)
        {
            var preferences = new PreferencesStore(Path.Combine(data, "preferences.json"));
            preferences.SetString("VASK.Privacy.AcceptedVersion", "2026.12");
            Assert.True(preferences.Save());
        }

        string[] mode = offline ? ["--offline", "--accept-privacy"] : ["--taptap-account", "星野"];
        try
        {
            var (exit, log) = await HostProcess.RunAsync(
                ["--data", data, "--port", "0", .. mode],
                TimeSpan.FromSeconds(90),
                terminateAfter: offline ? "[VASK.AOT.Bootstrap] Release ready." : "[VASK TapSDK] Compliance result: code=500");
            Assert.True(exit == 0, $"exit {exit}: {log}");
            var services = Regex.Match(log, @"Local services at (https://127\.0\.0\.1:\d+/)");
            // Offline play skips the download only: the account steps still need the services.
            Assert.True(services.Success, log);
            Assert.Contains(releaseLine.Replace("{services}", services.Groups[1].Value, StringComparison.Ordinal), log);
            Assert.Contains("[VASK.AOT.Bootstrap] Startup ready. [VASK.HotUpdate] " + readyLine, log);
            Assert.DoesNotContain("游戏启动失败", log);
            Assert.Equal(offline, log.Contains("[Desktop] Privacy agreement 2026.12 accepted on the command line.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
