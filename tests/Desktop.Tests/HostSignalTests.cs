using TestSupport;

namespace Desktop.Tests;

/// <summary>A stop from outside quits the host the way closing its window does.</summary>
public sealed class HostSignalTests
{
    [Fact]
    public async Task SIGTERM_quits_through_the_engine_stops_the_services_and_exits_0()
    {
        // A fresh data folder: the host waits at the consent prompt until it is stopped.
        var data = TestFiles.NewFolder("desktop-signal");
        try
        {
            var run = await HostProcess.RunAsync(["--data", data, "--port", "0"], TimeSpan.FromSeconds(60), terminateAfter: "Local services at");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Log}");
            var lines = run.Errors.Split('\n').Select(l => l.Trim()).ToList();
            var order = new[] { "I [Desktop] SIGTERM received: quitting.", "I [Desktop] Quitting.", "I [Desktop] Local services stopped." }
                .Select(line => lines.IndexOf(line)).ToArray();
            Assert.True(order[0] >= 0 && order[0] < order[1] && order[1] < order[2], run.Log);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
