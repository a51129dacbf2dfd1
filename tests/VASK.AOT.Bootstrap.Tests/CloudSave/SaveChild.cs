using System.Diagnostics;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>Starts the crash-test child program (built beside the tests) through the running dotnet host.</summary>
internal static class SaveChild
{
    /// <summary>
    /// Starts the child. <paramref name="shellPrefix"/>, when given, is a shell command line that
    /// ends in "exec" position: the child's command line is appended to it and run by /bin/sh.
    /// </summary>
    public static Process Start(string? shellPrefix, params string[] arguments) => ChildProcess.Start("SaveCrashChild.dll", shellPrefix, arguments);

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
