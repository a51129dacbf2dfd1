using System.Diagnostics;
using System.Globalization;

namespace Platform.Android.Device;

/// <summary>
/// How to start this program again with its original arguments, and the helper process that does
/// it once this process has ended.
/// </summary>
public sealed record RelaunchCommand(string FileName, IReadOnlyList<string> Arguments)
{
    // Waits for the process given first to end, sleeps the delay given second, then becomes the
    // command that follows. Every value travels as a positional parameter, never as script text,
    // so no argument can change what the shell runs.
    internal const string WaitThenStartScript =
        "pid=\"$1\"; delay=\"$2\"; shift 2; while kill -0 \"$pid\" 2>/dev/null; do sleep 0.05; done; sleep \"$delay\"; exec \"$@\"";

    /// <summary>The command line of the running process (the host program and the entry assembly when run through the dotnet host).</summary>
    public static RelaunchCommand ForCurrentProcess()
    {
        var processPath = Environment.ProcessPath ?? throw new InvalidOperationException("The program's path is unknown.");
        var commandLine = Environment.GetCommandLineArgs();
        var arguments = new List<string>();
        if (string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase) && commandLine.Length > 0)
        {
            arguments.Add(commandLine[0]);
        }

        arguments.AddRange(commandLine.Skip(1));
        return new RelaunchCommand(processPath, arguments);
    }

    /// <summary>A detached helper that starts this command <paramref name="delay"/> after process <paramref name="processId"/> has ended.</summary>
    /// <exception cref="PlatformNotSupportedException">On Windows, which has no POSIX shell.</exception>
    public ProcessStartInfo HelperAfterExit(int processId, TimeSpan delay)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Relaunching after exit needs a POSIX shell.");
        }

        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(WaitThenStartScript);
        info.ArgumentList.Add("relaunch");
        info.ArgumentList.Add(processId.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(Math.Max(0, delay.TotalSeconds).ToString("0.000", CultureInfo.InvariantCulture));
        info.ArgumentList.Add(FileName);
        foreach (var argument in Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }
}
