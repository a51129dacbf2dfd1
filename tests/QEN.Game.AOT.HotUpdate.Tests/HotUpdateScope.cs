/*
 * Puts the process-wide ContentManager, HotUpdateStartup and HotUpdateAppFacts into a known state
 * for one test, and clears them again on Dispose. Two scopes must not overlap, since both would
 * write the same static state; HotUpdateCollection keeps the tests that use them sequential.
 * AddLog and AddProgress are handed to a run as callbacks.
 */
using Platform.Content;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>A clean hot-update state for one test: fresh package manager, start values, set application facts.</summary>
public sealed class HotUpdateScope : IDisposable
{
    public HotUpdateScope(ReleaseServerFixture server, string appVersion = "1.0.0", bool editor = false, string? readOnlyData = null, ContentSettings? settings = null)
    {
        ContentManager.Reset();
        Settings = settings ?? server.NewSettings();
        ContentManager.Initialize(Settings);
        HotUpdateStartup.ResetForTests();
        HotUpdateAppFacts.Override(() => appVersion, () => editor, () => readOnlyData ?? ReleaseServerFixture.BuiltInCopy);
    }

    public ContentSettings Settings { get; }

    public List<string> Log { get; } = [];

    public List<HotUpdateProgress> Progress { get; } = [];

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

    public void Dispose()
    {
        HotUpdateAppFacts.Override(null, null, null);
        HotUpdateStartup.ResetForTests();
        ContentManager.Reset();
    }
}
