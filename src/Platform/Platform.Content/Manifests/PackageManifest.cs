namespace Platform.Content.Manifests;

/// <summary>The package manifest of one version: its files and its asset addresses.</summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    public string Package { get; set; } = string.Empty;

    public string Version { get; set; } = string.Empty;

    public List<PackageFileEntry> Files { get; set; } = new();

    public List<PackageAssetEntry> Assets { get; set; } = new();
}
