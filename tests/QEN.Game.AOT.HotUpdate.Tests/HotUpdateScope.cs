using Platform.Content;
using Platform.Engine;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>
/// A clean hot-update state for one test: an engine of its own with the application facts the
/// test gives (so its own content manager), and the hot update's process-wide values at their
/// start.
/// </summary>
public sealed class HotUpdateScope : IDisposable
{
    private readonly string _appVersion;
    private readonly bool _editor;
    private readonly string _readOnlyData;
    private readonly string? _resources;

    /// <param name="resources">The built-in resources folder; the application's by default.</param>
    public HotUpdateScope(ReleaseServerFixture server, string appVersion = "1.0.0", bool editor = false, string? readOnlyData = null, ContentSettings? settings = null, string? resources = null)
    {
        _appVersion = appVersion;
        _editor = editor;
        _readOnlyData = readOnlyData ?? ReleaseServerFixture.BuiltInCopy;
        _resources = resources;
        Settings = settings ?? server.NewSettings();
        HotUpdateStartup.ResetForTests();
        Launch();
    }

    public ContentSettings Settings { get; }

    public List<string> Log { get; } = [];

    public List<HotUpdateProgress> Progress { get; } = [];

    /// <summary>Starts the application again: a new engine with no packages yet, on the same cache.</summary>
    public void Launch()
    {
        _ = new EngineRuntime(new EngineRuntimeOptions
        {
            Version = _appVersion,
            IsEditor = _editor,
            ReadOnlyDataPath = _readOnlyData,
            BuiltInResourcesRoot = _resources,
        });
        ContentManager.Initialize(Settings);
    }

    public void AddLog(string line)
    {
        // Callbacks may come from several threads. Readers take no lock, so read the list after
        // awaiting the run.
        lock (Log)
        {
            Log.Add(line);
        }
    }

    public void AddProgress(HotUpdateProgress progress)
    {
        lock (Progress)
        {
            Progress.Add(progress);
        }
    }

    public void Dispose() => HotUpdateStartup.ResetForTests();
}
