/*
 * Builds two dictionaries once from a manifest's lists; later changes to those lists do not reach
 * them.
 */
namespace Platform.Content.Manifests;

/// <summary>An activated manifest with look-ups by address and by file name.</summary>
internal sealed class ManifestIndex
{
    public ManifestIndex(PackageManifest manifest)
    {
        Manifest = manifest;
        // A duplicate key throws here; ManifestSerializer.Read already refuses duplicates under
        // these same comparers.
        Files = manifest.Files.ToDictionary(f => f.Name, StringComparer.OrdinalIgnoreCase);
        Assets = manifest.Assets.ToDictionary(a => a.Address, StringComparer.Ordinal);
    }

    public PackageManifest Manifest { get; }

    public Dictionary<string, PackageFileEntry> Files { get; }

    public Dictionary<string, PackageAssetEntry> Assets { get; }
}
