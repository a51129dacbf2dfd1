using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Content;

/// <summary>
/// The registry of content packages: packages by name and a default package. Each engine runtime
/// has its own (the one running in this flow, <see cref="EngineRuntime.InThisFlow"/>), made at
/// its first use, so engines side by side in one process never share packages; code that runs
/// under no engine shares the process's. Tests and tools may use <see cref="ContentPackage"/>
/// directly instead.
/// </summary>
public static class ContentManager
{
    private static readonly ConditionalWeakTable<EngineRuntime, ContentRegistry> PerRuntime = new();
    private static readonly ContentRegistry WithoutRuntime = new();

    public static bool IsInitialized => Registry.IsInitialized;

    public static ContentSettings Settings => Registry.Settings;

    public static ContentPackage? DefaultPackage => Registry.DefaultPackage;

    /// <summary>Initialises the manager; the settings of the first call stay until <see cref="Reset"/>.</summary>
    public static void Initialize(ContentSettings? settings = null) => Registry.Initialize(settings);

    public static bool HasPackage(string? name) => Registry.HasPackage(name);

    /// <summary>The package of that name, or none.</summary>
    public static ContentPackage? FindPackage(string? name) => Registry.FindPackage(name);

    /// <summary>Creates a package; a name already taken is an error.</summary>
    public static ContentPackage CreatePackage(string name) => Registry.CreatePackage(name);

    public static void SetDefaultPackage(ContentPackage package) => Registry.SetDefaultPackage(package);

    /// <summary>Forgets every package and the settings (a fresh start in tools).</summary>
    public static void Reset() => Registry.Reset();

    private static ContentRegistry Registry =>
        EngineRuntime.InThisFlow is { } runtime ? PerRuntime.GetValue(runtime, static _ => new ContentRegistry()) : WithoutRuntime;
}
