using System.Net.NetworkInformation;
using System.Reflection;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI.Fonts;

namespace Platform.Engine;

/// <summary>What the host tells the engine about the application and its machine.</summary>
public sealed class EngineRuntimeOptions
{
    public IEngineClock Clock { get; init; } = new SystemEngineClock();

    public string Version { get; init; } = "1.0.0";

    public string PlatformName { get; init; } = "Desktop";

    /// <summary>Writable folder that survives restarts (preferences, logs, caches).</summary>
    public string PersistentDataPath { get; init; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Assembly.GetEntryAssembly()?.GetName().Name ?? "Client");

    /// <summary>Folder of data shipped read-only with the application.</summary>
    public string ReadOnlyDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "ReadOnlyData");

    public Func<bool> InternetReachable { get; init; } = NetworkInterface.GetIsNetworkAvailable;

    public bool IsDebugBuild { get; init; }

    public bool IsEditor { get; init; }

    /// <summary>The build list: scenes loadable by index and by name.</summary>
    public IReadOnlyList<BuildScene> BuildScenes { get; init; } = Array.Empty<BuildScene>();

    /// <summary>Opens an http or https address in the system browser; the default asks the desktop shell.</summary>
    public Func<Uri, bool>? UrlOpener { get; init; }

    /// <summary>
    /// The host's values over the built-in settings records (service addresses, offline play);
    /// none leaves every record as stored.
    /// </summary>
    public HostConfiguration? HostConfiguration { get; init; }

    /// <summary>
    /// How long one frame's pump of the main thread's queue may keep running what becomes ready
    /// while it runs (awaited steps that complete at once or soon); zero runs only what was
    /// queued before the pump, the rest in the next frame.
    /// </summary>
    public TimeSpan MainThreadPumpBudget { get; init; } = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// What the pump's budget and the main thread's wait for its next frame are measured on;
    /// none is real time. Apart from the frame clock, so a test can hold the pump's time still
    /// (or step it) while its frames and their work run as they do everywhere else.
    /// </summary>
    public IEngineClock? MainThreadPumpClock { get; init; }

    /// <summary>
    /// Where this engine's log goes (a test's capture, say); none writes to the process's sinks,
    /// the console unless the host changed them. Code running under the engine logs here.
    /// </summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    /// <summary>This engine's built-in resources folder; none reads the process's ("Resources" beside the executable unless the host moved it).</summary>
    public string? BuiltInResourcesRoot { get; init; }

    /// <summary>This engine's random source (a scripted one in tests); none draws from the process's.</summary>
    public IRandomSource? RandomSource { get; init; }

    /// <summary>The font metrics this engine's text measures with; none uses the process's (those the window installed, else font-free ones).</summary>
    public IFontMetrics? FontMetrics { get; init; }

    /// <summary>Assemblies scanned for <see cref="ApplicationLoadedAttribute"/> methods.</summary>
    public IReadOnlyList<Assembly> StartupAssemblies { get; init; } = Array.Empty<Assembly>();
}
