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
    /// the host is sent SIGTERM once it has written a line containing it and, when given,
    /// <paramref name="whileRunning"/> has finished with the output written so far; with
    /// <paramref name="terminate"/> false it is left to end by itself. <paramref name="host"/>
    /// runs another copy of the host than <see cref="HostPath"/>.
    /// </summary>
    public static async Task<HostRun> RunAsync(
        IEnumerable<string> arguments,
        TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null,
        string? terminateAfter = null,
        Func<string, Task>? whileRunning = null,
        bool terminate = true,
        string? host = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(host ?? HostPath);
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
        var lineSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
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

            if (terminateAfter is not null && line.Contains(terminateAfter, StringComparison.Ordinal))
            {
                lineSeen.TrySetResult();
            }
        }

        string Written()
        {
            lock (output)
            {
                lock (errors)
                {
                    return output.ToString() + errors;
                }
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
            var exit = process.WaitForExitAsync(cancel.Token);
            if (terminateAfter is not null && await Task.WhenAny(exit, lineSeen.Task) == lineSeen.Task)
            {
                try
                {
                    await (whileRunning?.Invoke(Written()) ?? Task.CompletedTask).WaitAsync(cancel.Token);
                }
                catch
                {
                    // A failed step must not leave the host running after the test.
                    process.Kill(entireProcessTree: true);
                    throw;
                }

                if (terminate)
                {
                    using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                }
            }

            await exit;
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
