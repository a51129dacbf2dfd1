namespace Platform.Content.Building;

/// <summary>What to build: a folder of assets into one version of a package under a content root.</summary>
/// <param name="SourceFolder">The assets.</param>
/// <param name="ContentRoot">Output root; the package goes to "{root}/{platform}/{package}".</param>
/// <param name="Platform">Platform folder name, for example "Android".</param>
/// <param name="Package">Package name.</param>
/// <param name="Version">Version to build; an existing version is never rewritten.</param>
public sealed record PackageBuildRequest(string SourceFolder, string ContentRoot, string Platform, string Package, string Version);
