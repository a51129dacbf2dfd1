using System.Reflection;

namespace VASK.Mining.Presentation;

/// <summary>Facts of the release these modules belong to.</summary>
public static class MiningRelease
{
    /// <summary>The release version, carried by the module itself.</summary>
    public static string Version { get; } =
        typeof(MiningRelease).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? string.Empty;

    /// <summary>The hub's version line, e.g. "主城 · 版本 1.0.0".</summary>
    public static string VersionLine(string? sceneTitle) =>
        string.IsNullOrWhiteSpace(sceneTitle) ? "版本 " + Version : sceneTitle.Trim() + " · 版本 " + Version;
}
