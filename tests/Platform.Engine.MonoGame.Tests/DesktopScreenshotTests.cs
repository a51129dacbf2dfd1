/*
 * Starts Desktop.dll in a child process through the dotnet command and judges it by exit code,
 * output and the file it leaves. A known scene must exit with 0 and write a 540 by 960 PNG; an
 * unknown one must exit with 1, name the scene in its output and write nothing.
 */
using System.Diagnostics;
using Platform.Engine.BuiltIn;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>The host executable, run headless, writes a screenshot of a scene document from a fixture folder.</summary>
public sealed class DesktopScreenshotTests
{
    [Theory]
    [InlineData("Dialog", 0)]
    [InlineData("NoSuchScene", 1)]
    public async Task Host_writes_a_screenshot_of_a_fixture_scene(string scene, int exitCode)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--resources", Path.Combine(AppContext.BaseDirectory, "Fixtures"), "--scene", scene, "--screenshot", shot, "--frames", "5" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // SDL's offscreen driver lets the host run on a machine without a display.
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        try
        {
            using var process = Process.Start(start)!;
            // Both streams are drained while the process runs, because a full pipe would block the
            // child and the wait would not end.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // A host that hangs fails the test after 60 seconds, as the cancelled wait throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            var log = await output + await errors;
            Assert.True(exitCode == process.ExitCode, $"exit {process.ExitCode}: {log}");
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
