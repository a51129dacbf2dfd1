using Platform.Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The host plays an input script against its window: clicks reach the boot scene's buttons
/// through the pointer as a player's do, and a script the application quits in the middle of
/// ends the run with exit code 1 and one line naming the step it waited at.
/// </summary>
public sealed class InputScriptHostTests
{
    [Theory]
    // Agreeing goes on to the hot update; the consent is stored as a press of the button stores it.
    [InlineData("click 同意并继续\nlog Startup ready.\nquit", 0, "[Desktop] Input script line 3: quit", "2026.12")]
    // Refusing quits the application while the script still waits for a scene.
    [InlineData("click 不同意并退出\nscene Home", 1, "E [Desktop] The application quit while the input script {script} waited at line 2 (scene Home).", null)]
    public async Task A_click_in_the_script_answers_the_privacy_prompt(string script, int exitCode, string line, string? accepted)
    {
        var root = Path.Combine(Path.GetTempPath(), "desktop-script-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var file = Path.Combine(root, "script.txt");
        Directory.CreateDirectory(root);
        File.WriteAllText(file, script);
        try
        {
            var (exit, log) = await HostProcess.RunAsync(["--data", data, "--port", "0", "--input-script", file], TimeSpan.FromSeconds(90));

            Assert.True(exit == exitCode, $"exit {exit}: {log}");
            Assert.Contains(line.Replace("{script}", file, StringComparison.Ordinal), log, StringComparison.Ordinal);
            Assert.Contains($"[Desktop] Input script line 1: {script.Split('\n')[0]}", log, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
            Assert.Equal(accepted ?? string.Empty, new PreferencesStore(Path.Combine(data, "preferences.json")).GetString("VASK.Privacy.AcceptedVersion"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
