using System.Reflection;
using Platform.Engine.Logging;

namespace QEN.Game.Hotfix;

/// <summary>The release's entry: the client calls <see cref="Start"/> by name once the modules are loaded.</summary>
public static class HotfixEntry
{
    private static int _startCount;

    /// <summary>How many times the entry has run in this process.</summary>
    public static int StartCount => Volatile.Read(ref _startCount);

    /// <summary>The release version these modules were built for.</summary>
    public static string ReleaseVersion =>
        typeof(HotfixEntry).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? string.Empty;

#pragma warning disable IDE1006 // the client calls the entry by the name the release names
    public static async Task Start()
#pragma warning restore IDE1006
    {
        await Task.Yield();
        Interlocked.Increment(ref _startCount);
        EngineLog.Info("[QEN.Game.Hotfix] Release " + ReleaseVersion + " started.");
    }
}
