using System.Globalization;
using Platform.Engine.BuiltIn;
using TestSupport;

namespace Desktop.Tests;

/// <summary>The host executable, run headless, writes a screenshot of a scene document from a fixture folder.</summary>
public sealed class DesktopScreenshotTests
{
    [Theory]
    [InlineData("Dialog", 5, 0)]
    [InlineData("Dialog", 1, 0)]
    [InlineData("NoSuchScene", 5, 1)]
    public async Task Host_writes_a_screenshot_of_a_fixture_scene(string scene, int frames, int exitCode)
    {
        using var folder = new TempFolder("shot");
        var shot = folder.File("shot.png");
        var (exit, log) = await HostProcess.RunAsync(
            ["--resources", Path.Combine(AppContext.BaseDirectory, "Fixtures"), "--scene", scene, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromSeconds(60),
            // Without a runtime folder from the session the host makes a private one for the window library.
            new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = null });
        Assert.DoesNotContain("XDG_RUNTIME_DIR", log, StringComparison.Ordinal);
        Assert.True(exitCode == exit, $"exit {exit}: {log}");
        if (exitCode == 0)
        {
            Assert.True(Sprite.TryFromPng("shot", File.ReadAllBytes(shot), out var png));
            Assert.Equal((540, 960), (png!.Width, png.Height));
            Assert.Single(log.Split('\n'), line => line.Contains($"Wrote {shot}", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains("NoSuchScene", log);
            Assert.False(File.Exists(shot));
        }
    }
}
