using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Desktop.Tests;

/// <summary>The desktop host run as a child process, headless, with its output collected.</summary>
internal static class HostProcess
{
    /// <summary>The host built beside this test project (the served release lands in its folder).</summary>
    public static string HostPath => typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHost").Value!;

    /// <summary>
    /// Runs the host with the arguments drawing offscreen (unless the environment given says
    /// otherwise; a null value removes a variable) and gives what it did. With a line to wait for,
    /// the host is sent SIGTERM once it has written a line containing it.
    /// </summary>
    public static async Task<HostRun> RunAsync(
        IEnumerable<string> arguments, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null, string? terminateAfter = null)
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
            if (value is null)
            {
                start.Environment.Remove(name);
            }
        }

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var terminated = 0;
        void Collect(StringBuilder into, string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (into)
            {
                into.AppendLine(line);
            }

            if (terminateAfter is not null && line.Contains(terminateAfter, StringComparison.Ordinal) && Interlocked.Exchange(ref terminated, 1) == 0)
            {
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }
        }

        process.OutputDataReceived += (_, e) => Collect(output, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The host did not exit within {timeout}: {output}{errors}");
        }

        // The parameterless wait also waits for the redirected streams to be read to their end.
        await process.WaitForExitAsync(CancellationToken.None);
        return new HostRun(process.ExitCode, output.ToString(), errors.ToString());
    }
}
