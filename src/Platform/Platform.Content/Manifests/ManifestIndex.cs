namespace Platform.Content.Manifests;

/// <summary>
/// A checked manifest with look-ups by address and by file name; made by
/// <see cref="ManifestSerializer.ReadIndexed"/>, whose checks fill the look-ups as they go.
/// </summary>
internal sealed class ManifestIndex
{
    public ManifestIndex(PackageManifest manifest, Dictionary<string, int> filePositions, Dictionary<string, PackageAssetEntry> assets)
    {
        Manifest = manifest;
        FilePositions = filePositions;
        Assets = assets;
    }

    public PackageManifest Manifest { get; }

    /// <summary>Where each file name is in the manifest's file list, ignoring case as the manifest's checks do.</summary>
    public Dictionary<string, int> FilePositions { get; }

    public Dictionary<string, PackageAssetEntry> Assets { get; }

    public PackageFileEntry File(string name) => Manifest.Files[FilePositions[name]];
}
