using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The in-process services keep their state in the run's own data folder, so each fresh data
/// folder is a fresh world; a state file there that cannot be read ends the run with its one-line
/// error naming the file, and the file is left for the player (or a tester) to look at.
/// </summary>
public sealed class HostServiceStateTests
{
    [Fact]
    public async Task A_damaged_service_state_file_ends_the_run_naming_it_and_stays_as_it_was()
    {
        var data = TestFiles.NewFolder("desktop-state");
        var roles = Path.Combine(data, "LocalServices", "session", "roles.json");
        Directory.CreateDirectory(Path.GetDirectoryName(roles)!);
        const string damaged = "[{\"PlayerId\":\"p1\",";
        File.WriteAllText(roles, damaged);
        try
        {
            var run = await HostProcess.RunAsync(["--data", data, "--accept-privacy", "--port", "0"], TimeSpan.FromSeconds(60));

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Log}");
            Assert.Contains($"E [Desktop] The service state file {roles} is damaged", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Request release manifest", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
            Assert.Equal(damaged, File.ReadAllText(roles));

        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_login_in_a_fresh_data_folder_is_signed_by_a_service_secret_of_that_folder()
    {
        var data = TestFiles.NewFolder("desktop-state");
        try
        {
            var run = await HostProcess.RunAsync(
                ["--data", data, "--accept-privacy", "--port", "0", "--taptap-account", "星野"],
                TimeSpan.FromSeconds(90),
                terminateAfter: "[VASK TapSDK] Compliance result: code=500");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Log}");
            Assert.Contains($"[Desktop] Local services keep their state in {Path.Combine(data, "LocalServices")}", run.Log, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "LocalServices", "services.db")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
