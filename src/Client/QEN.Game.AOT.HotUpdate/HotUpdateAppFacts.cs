using Platform.Engine;
using Platform.Engine.BuiltIn;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// The application facts the hot update reads: the application's version string, the editor
/// flag and the read-only data folder: the engine's application facts while an engine runtime
/// runs (tests give their engine the facts they need), else the fall-backs below.
/// </summary>
internal static class HotUpdateAppFacts
{
    public static string ApplicationVersion => EngineRuntime.Current is not null
        ? AppInfo.Version
        : typeof(BuiltInResources).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static bool IsEditor => EngineRuntime.Current is not null && AppInfo.IsEditor;

    /// <summary>The application's read-only data folder: the built-in release copy and package files.</summary>
    public static string ReadOnlyDataPath => EngineRuntime.Current is not null ? AppInfo.ReadOnlyDataPath : Path.Combine(AppContext.BaseDirectory, "ReadOnlyData");

    /// <summary>Resolves a settings path against the application folder unless it is rooted.</summary>
    public static string ResolveApplicationPath(string path) =>
        Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, path));
}
