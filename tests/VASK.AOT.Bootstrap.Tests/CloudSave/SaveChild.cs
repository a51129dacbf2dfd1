using System.Diagnostics;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>Starts the crash-test child program (built beside the tests) through the running dotnet host.</summary>
internal static class SaveChild
{
    /// <summary>
    /// Starts the child. <paramref name="shellPrefix"/>, when given, is a shell command line that
    /// ends in "exec" position: the child's command line is appended to it and run by /bin/sh.
    /// </summary>
    public static Process Start(string? shellPrefix, params string[] arguments)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";
        var child = Path.Combine(AppContext.BaseDirectory, "SaveCrashChild.dll");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] command = shellPrefix is null ? [child, .. arguments] : ["-c", shellPrefix + " \"$0\" \"$@\"", host, child, .. arguments];
        info.FileName = shellPrefix is null ? host : "/bin/sh";
        foreach (var argument in command)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(info) ?? throw new InvalidOperationException("The save child did not start.");
    }

    /// <summary>Runs the child to its end and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string? shellPrefix, params string[] arguments)
    {
        using var process = Start(shellPrefix, arguments);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
