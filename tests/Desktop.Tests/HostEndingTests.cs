using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// A run the host ends itself ends as closing the window does, whatever the window is doing when
/// the reason comes: through the engine's quit on the main thread (its quit handlers run, so
/// "Quitting." is logged), with the run's own exit code and one line saying why, never with a
/// native crash from a process torn down under the window.
/// </summary>
public sealed class HostEndingTests
{
    [Theory]
    [InlineData("a damaged service state file")]
    [InlineData("a port in use")]
    public async Task Services_that_fail_while_the_window_comes_up_end_the_run_through_the_engines_quit(string failure)
    {
        var data = TestFiles.NewFolder("desktop-ending");
        var roles = Path.Combine(data, "LocalServices", "session", "roles.json");
        const string damaged = "[{\"PlayerId\":\"p1\",";
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = failure == "a port in use" ? ((IPEndPoint)holder.LocalEndpoint).Port : 0;
        var reason = port == 0
            ? $"E [Desktop] The service state file {roles} is damaged"
            : $"E [Desktop] Port {port} on 127.0.0.1 is already in use, so the local services cannot start.";
        if (port == 0)
        {
            TestFiles.Write(roles, System.Text.Encoding.UTF8.GetBytes(damaged));
        }

        using var held = new HeldWindowHost();
        try
        {
            // The services fail while the window waits for its font; only then may it come up.
            var run = await HostProcess.RunAsync(
                ["--data", data, "--accept-privacy", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                TimeSpan.FromSeconds(60),
                terminateAfter: reason,
                whileRunning: _ => held.ReleaseAsync(),
                terminate: false,
                host: held.HostPath);

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Log}");
            var said = run.Errors.IndexOf(reason, StringComparison.Ordinal);
            Assert.True(said >= 0 && run.Errors.IndexOf("I [Desktop] Quitting.", said, StringComparison.Ordinal) > said, run.Log);
            Assert.DoesNotContain("Request release manifest", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
            if (port == 0)
            {
                Assert.Equal(damaged, File.ReadAllText(roles));
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
