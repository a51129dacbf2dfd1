using Platform.Engine;
using Platform.Engine.BuiltIn;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// The application facts the hot update reads: the application's version string, the editor
/// flag and the read-only data folder: the engine's application facts while an engine runtime
/// runs, else the fall-backs below. Tests replace them.
/// </summary>
internal static class HotUpdateAppFacts
{
    private static Func<string>? _version;
    private static Func<bool>? _isEditor;
    private static Func<string>? _readOnlyDataPath;

    public static string ApplicationVersion => _version?.Invoke() ?? HostVersion();

    public static bool IsEditor => _isEditor?.Invoke() ?? (EngineRuntime.Current is not null && AppInfo.IsEditor);

    /// <summary>The application's read-only data folder: the built-in release copy and package files.</summary>
    public static string ReadOnlyDataPath => _readOnlyDataPath?.Invoke() ?? (EngineRuntime.Current is not null ? AppInfo.ReadOnlyDataPath : Path.Combine(AppContext.BaseDirectory, "ReadOnlyData"));

    /// <summary>Replaces the facts (null restores the host's).</summary>
    public static void Override(Func<string>? version, Func<bool>? isEditor, Func<string>? readOnlyDataPath)
    {
        _version = version;
        _isEditor = isEditor;
        _readOnlyDataPath = readOnlyDataPath;
    }

    /// <summary>Resolves a settings path against the application folder unless it is rooted.</summary>
    public static string ResolveApplicationPath(string path) =>
        Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, path));

    private static string HostVersion() => EngineRuntime.Current is not null
        ? AppInfo.Version
        : typeof(BuiltInResources).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
