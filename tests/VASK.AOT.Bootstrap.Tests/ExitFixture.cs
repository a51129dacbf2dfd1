/*
 * Simulates the device, engine and process around an application exit, so a test can count what
 * the exit did. The constructor puts the device in use, sets up an engine that logs to a list and
 * hooks the engine quit; the callbacks then raise the counters. The quit hook is static, so two of
 * these fixtures must not overlap in time and each has to be disposed.
 */
using System.Diagnostics;
using Platform.Android;
using Platform.Android.Device;
using Platform.Engine;
using Platform.Engine.Logging;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests;

/// <summary>
/// A simulated Android device on a fixed clock, an engine whose log is captured, and a counted
/// engine quit (the exit's quit hook is the process's).
/// </summary>
internal sealed class ExitFixture : IDisposable
{
    public const int Pid = 4242;

    private readonly IDisposable _scope;

    public ExitFixture()
    {
        // Property initialisers run before this body, so Starter and Log already exist when the
        // device and the engine take them.
        Device = new SimulatedAndroidDevice(new SimulatedAndroidOptions
        {
            PackageName = "com.vask.client",
            ProcessId = Pid,
            ElapsedRealtime = () => 10_000,
            Relaunch = () => new RelaunchCommand("/opt/vask/Desktop", ["--offline"]),
            ProcessStarter = Starter,
            TerminateProcess = () => Terminations++,
        });
        Device.ActivityFinished += () => WindowCloses++;
        _scope = AndroidRuntime.Use(Device.Runtime);
        _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [Log] });
        VaskApplicationExit.EngineQuit = () => EngineQuits++;
    }

    public SimulatedAndroidDevice Device { get; }

    public CapturingLogSink Log { get; } = new();

    public CapturingStarter Starter { get; } = new();

    public int EngineQuits { get; private set; }

    public int WindowCloses { get; private set; }

    public int Terminations { get; private set; }

    public IEnumerable<string> Calls => Device.Runtime.Calls.Select(c => c.ToString());

    public IEnumerable<(LogLevel Level, string Message)> Lines => Log.Lines;

    public void Dispose()
    {
        // Without this, a later exit in the same process would still raise the counter of a
        // disposed fixture.
        VaskApplicationExit.EngineQuit = null;
        _scope.Dispose();
    }

    internal sealed class CapturingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        /// <summary>
        /// Records the request without launching anything, so a relaunch can be checked by its
        /// command and arguments.
        /// </summary>
        public void Start(ProcessStartInfo startInfo) => Started.Add(startInfo);
    }
}
