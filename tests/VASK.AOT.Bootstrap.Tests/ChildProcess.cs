using System.Diagnostics;

namespace VASK.AOT.Bootstrap.Tests;

/// <summary>Starts a helper program built beside the tests (a crash-test child) through the running dotnet host.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Starts <paramref name="program"/> (a dll beside the tests). <paramref name="shellPrefix"/>,
    /// when given, is a shell command line that ends in "exec" position: the child's command line
    /// is appended to it and run by /bin/sh.
    /// </summary>
    public static Process Start(string program, string? shellPrefix, params string[] arguments)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";
        var child = Path.Combine(AppContext.BaseDirectory, program);
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] command = shellPrefix is null ? [child, .. arguments] : ["-c", shellPrefix + " \"$0\" \"$@\"", host, child, .. arguments];
        info.FileName = shellPrefix is null ? host : "/bin/sh";
        foreach (var argument in command)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(info) ?? throw new InvalidOperationException($"The child {program} did not start.");
    }
}
