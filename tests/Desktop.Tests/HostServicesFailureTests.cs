using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The in-process services start while the window comes up; when they cannot, the run still
/// ends with their one-line error (no stack trace) and exit code 1, and the boot never talks to
/// the stored addresses.
/// </summary>
public sealed class HostServicesFailureTests
{
    [Fact]
    public async Task Services_on_a_port_in_use_end_the_run_with_their_error_and_exit_1()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var data = TestFiles.NewFolder("desktop-busy-port");
        try
        {
            var run = await HostProcess.RunAsync(["--data", data, "--accept-privacy", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(60));

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Log}");
            Assert.Contains($"E [Desktop] Port {port} on 127.0.0.1 is already in use, so the local services cannot start.", run.Errors);
            Assert.DoesNotContain("Request release manifest", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
