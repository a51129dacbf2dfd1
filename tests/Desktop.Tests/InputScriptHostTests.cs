using Platform.Engine.Storage;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The host plays an input script against its window: clicks reach the boot scene's buttons
/// through the pointer as a player's do; a script the application quits in the middle of, or a
/// step that cannot be done, ends the run with exit code 1 and one line naming the step.
/// </summary>
public sealed class InputScriptHostTests
{
    [Theory]
    // Agreeing goes on to the hot update; the consent is stored as a press of the button stores it.
    [InlineData("click 同意并继续\nlog Startup ready.\nquit", 0, "[Desktop] Input script line 3: quit", "2026.12")]
    // Without an approved account the TapTap SDK's own login panel asks, and the script answers it.
    [InlineData("click 同意并继续\nclick 子墨\nclick 确认登录\nlog Compliance result: code=500\nquit", 0, "[Desktop] Input script line 4: log Compliance result: code=500", "2026.12")]
    // Refusing quits the application while the script still waits for a scene.
    [InlineData("click 不同意并退出\nscene Home", 1, "E [Desktop] The application quit while the input script {script} waited at line 2 (scene Home).", null)]
    // A picture that cannot be written (here the folder takes no files) ends the run in one line.
    // A tap or drag beyond the window would press nothing a player could: the run ends saying where.
    [InlineData("tap 5000 10\nquit", 1, "E [Desktop] Input script {script} line 1 (tap 5000 10): the point 5000 10 is outside the window (540 x 960).", null)]
    [InlineData("screenshot /sys/shot.png\nquit", 1, "E [Desktop] Input script {script} line 1 (screenshot /sys/shot.png): the picture could not be written (", null)]
    public async Task The_script_plays_against_the_boot_scene_and_a_step_it_cannot_do_ends_the_run(string script, int exitCode, string line, string? accepted)
    {
        var root = TestFiles.NewFolder("desktop-script");
        var data = Path.Combine(root, "data");
        var file = Path.Combine(root, "script.txt");
        Directory.CreateDirectory(root);
        File.WriteAllText(file, script);
        try
        {
            var (exit, log) = await HostProcess.RunAsync(["--data", data, "--port", "0", "--input-script", file], TimeSpan.FromSeconds(90));

            Assert.True(exit == exitCode, $"exit {exit}: {log}");
            Assert.Contains(line.Replace("{script}", file, StringComparison.Ordinal), log, StringComparison.Ordinal);
            // The first step is reported done unless it is the step that failed.
            Assert.Equal(!line.Contains("line 1 (", StringComparison.Ordinal), log.Contains($"[Desktop] Input script line 1: {script.Split('\n')[0]}", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
            Assert.Equal(accepted ?? string.Empty, new PreferencesStore(Path.Combine(data, "preferences.json")).GetString("VASK.Privacy.AcceptedVersion"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
