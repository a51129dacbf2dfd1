using Platform.Engine.BuiltIn;

namespace Desktop.Tests;

/// <summary>The host executable, run headless, writes a screenshot of a scene document from a fixture folder.</summary>
public sealed class DesktopScreenshotTests
{
    [Theory]
    [InlineData("Dialog", 0)]
    [InlineData("NoSuchScene", 1)]
    public async Task Host_writes_a_screenshot_of_a_fixture_scene(string scene, int exitCode)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, log) = await HostProcess.RunAsync(
                ["--resources", Path.Combine(AppContext.BaseDirectory, "Fixtures"), "--scene", scene, "--screenshot", shot, "--frames", "5"],
                TimeSpan.FromSeconds(60));
            Assert.True(exitCode == exit, $"exit {exit}: {log}");
            if (exitCode == 0)
            {
                Assert.True(Sprite.TryFromPng("shot", File.ReadAllBytes(shot), out var png));
                Assert.Equal((540, 960), (png!.Width, png.Height));
            }
            else
            {
                Assert.Contains("NoSuchScene", log);
                Assert.False(File.Exists(shot));
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
