using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// A run no one watches (offscreen, no input script) that stops at the privacy prompt says so,
/// once, with the two ways past it; a scripted run answers the prompt itself and is not told.
/// </summary>
public sealed class HeadlessPromptTests
{
    private const string Notice = "[Desktop] The start-up waits at the privacy prompt for the player";

    [Fact]
    public async Task A_headless_run_at_the_privacy_prompt_says_once_how_to_get_past_it()
    {
        var data = TestFiles.NewFolder("desktop-headless");
        try
        {
            // Stopped once the prompt's agree button can be pressed: the notice has had its frame.
            var run = await HostProcess.RunAsync(["--data", data, "--port", "0"], TimeSpan.FromSeconds(60), terminateAfter: Notice);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Log}");
            var notice = Assert.Single(run.Errors.Split('\n'), line => line.Contains(Notice, StringComparison.Ordinal));
            Assert.Contains("--accept-privacy", notice, StringComparison.Ordinal);
            Assert.Contains("--input-script", notice, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_scripted_run_at_the_same_prompt_is_not_told()
    {
        var root = TestFiles.NewFolder("desktop-headless-script");
        var script = Path.Combine(root, "s.txt");
        TestFiles.Write(script, System.Text.Encoding.UTF8.GetBytes("wait 同意并继续\nframes 10\nquit\n"));
        try
        {
            var run = await HostProcess.RunAsync(["--data", Path.Combine(root, "data"), "--port", "0", "--input-script", script], TimeSpan.FromSeconds(60));

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Log}");
            Assert.Contains("[Desktop] Input script line 3: quit", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain(Notice, run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
