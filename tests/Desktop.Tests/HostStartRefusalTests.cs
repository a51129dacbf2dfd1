using System.Text.RegularExpressions;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// Options and paths the host cannot work with end the start with one clear line and an exit
/// code, never with a stack trace, and leave nothing half-written behind.
/// </summary>
public sealed class HostStartRefusalTests
{
    // "{data}" is a fresh data folder, "{file}" an existing file, "{folder}" an existing folder;
    // "*" stands for any text (the scenes the modules ship).
    [Theory]
    [InlineData("--data {file} --scene empty", null, 2, "The data folder {file} is a file; --data needs a folder.")]
    // A folder no one may write, root included (tests may run as root, which ignores a folder's mode).
    [InlineData("--data /sys --scene empty", null, 2, "The data folder /sys cannot be written (")]
    [InlineData("--data {data} --scene empty --screenshot {folder}", null, 2, "The screenshot path {folder} is a folder; --screenshot needs a file name.")]
    [InlineData("--data {data} --scene empty --screenshot {file}/shot.png", null, 2, "The screenshot path {file}/shot.png cannot be made: {file} is a file.")]
    [InlineData("--data {data} --until-scene NoSuchScene", null, 1, "There is no scene named 'NoSuchScene' to wait for. Scenes: Boot, *ui-demo, empty, *Home, *NewhandScene.")]
    [InlineData("--data {data} --scene NoSuchScene", null, 1, "There is no scene named 'NoSuchScene'. Scenes: Boot, *ui-demo, empty.")]
    [InlineData("--data {data} --frames 0", null, 2, "--frames needs a whole number from 1 to 2147483647, not '0'.")]
    [InlineData("--data {data} --port", null, 2, "Option --port needs a value (N).")]
    [InlineData("--data {data} --fast", null, 2, "Unknown option '--fast'.")]
    // A command line is taken whole: a second value would silently win over the first.
    [InlineData("--data {data} --port 0 --port 1", null, 2, "Option --port is given more than once.")]
    [InlineData("--data {data} --offline --accept-privacy --offline", null, 2, "Option --offline is given more than once.")]
    // An account the TapTap service does not have would fail every login of the run.
    [InlineData("--data {data} --taptap-account 无名", null, 2, "--taptap-account needs a demonstration account, 星野, 青禾 or 子墨 (or its open id), not '无名'.")]
    [InlineData("--data {data} --payment maybe", null, 2, "--payment needs pay or cancel, not 'maybe'.")]
    // "{file}" holds the one word "kept": a script of one unknown step.
    [InlineData("--data {data} --input-script {file}", null, 2, "Input script {file} line 1: unknown step 'kept' (steps: click, try, wait, tap, drag, scene, screenshot, frames, log, quit).")]
    [InlineData("--data {data} --input-script {folder}/none.txt", null, 2, "The input script {folder}/none.txt cannot be read: Could not find file")]
    [InlineData("--data {data} --input-script {folder}", null, 2, "The input script {folder} cannot be read: ")]
    [InlineData("--data {data} --compliance later", null, 2, "--compliance needs pass, retry, restart, restricted or none, not 'later'.")]
    [InlineData("--data {data} --compliance", null, 2, "Option --compliance needs a value (ANSWER).")]
    [InlineData("--data {data} --no-services --port 5443 --compliance retry", null, 2, "--compliance scripts the TapTap service this host starts; with --no-services the running services answer compliance their own way.")]
    [InlineData("--data {data} --scene empty --screenshot {data}/shot.png", "no-such-driver", 2,
        "no graphics device could be opened with SDL_VIDEODRIVER=no-such-driver (Failed to create graphics device!). `bash tools/install-deps.sh` installs Mesa's EGL, GL and GBM libraries (it needs root and apt).")]
    public async Task A_start_the_host_cannot_make_is_refused_in_one_line(string arguments, string? videoDriver, int exitCode, string message)
    {
        var root = TestFiles.NewFolder("desktop-refusal");
        var file = Path.Combine(root, "a-file");
        var folder = Path.Combine(root, "a-folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(file, "kept");
        string Fill(string text) => text.Replace("{data}", Path.Combine(root, "data"), StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal);
        try
        {
            var run = await HostProcess.RunAsync(
                Fill(arguments).Split(' '),
                TimeSpan.FromSeconds(60),
                videoDriver is null ? null : new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = videoDriver });

            Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}: {run.Log}");
            Assert.Matches(string.Join(".*", Fill(message).Split('*').Select(Regex.Escape)), run.Errors);
            Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
            // Refused before anything starts: no services came up to be stopped again.
            Assert.DoesNotContain("Local services", run.Errors, StringComparison.Ordinal);
            Assert.Equal("kept", File.ReadAllText(file));
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
            Assert.Empty(Directory.EnumerateFiles(root, "*.png*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
