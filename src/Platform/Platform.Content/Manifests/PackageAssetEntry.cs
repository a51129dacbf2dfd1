namespace Platform.Content.Manifests;

/// <summary>One asset address of a package version and the content file behind it.</summary>
public sealed class PackageAssetEntry
{
    public string Address { get; set; } = string.Empty;

    public AssetKind Kind { get; set; }

    public string File { get; set; } = string.Empty;
}
