using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>The desktop host run as a child process, headless, with its output collected.</summary>
internal static class HostProcess
{
    /// <summary>The host built beside this test project (the served release lands in its folder).</summary>
    public static string HostPath => typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHost").Value!;

    /// <summary>Runs the host with the arguments drawing offscreen; gives its exit code and everything it wrote.</summary>
    public static async Task<(int ExitCode, string Log)> RunAsync(IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(HostPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The host did not exit within {timeout}: {await output}{await errors}");
        }

        return (process.ExitCode, await output + await errors);
    }
}
