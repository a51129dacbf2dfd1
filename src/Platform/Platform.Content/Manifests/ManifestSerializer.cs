using System.Buffers;
using System.Text.Json;

namespace Platform.Content.Manifests;

/// <summary>Reads, checks and writes package manifests (JSON).</summary>
public static class ManifestSerializer
{
    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// Runs no checks, so a manifest that breaks a rule is written as it is and refused only when
    /// Read meets it.
    /// </summary>
    public static byte[] Write(PackageManifest manifest) => JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJsonContext.Default.PackageManifest);

    /// <summary>
    /// Reads a manifest and checks it: format, package and version as expected, every name usable
    /// (none may leave the cache folder), sizes, hashes, no duplicates, every asset's file listed.
    /// </summary>
    public static PackageManifest Read(ReadOnlySpan<byte> json, string expectedPackage, string expectedVersion) =>
        ReadIndexed(json, expectedPackage, expectedVersion).Manifest;

    /// <summary>The same, with the look-ups by file name and by address that the checks build.</summary>
    internal static ManifestIndex ReadIndexed(ReadOnlySpan<byte> json, string expectedPackage, string expectedVersion)
    {
        PackageManifest? manifest;
        json = ContentIo.SkipByteOrderMark(json);
        try
        {
            manifest = JsonSerializer.Deserialize(json, ManifestJsonContext.Default.PackageManifest);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"Package manifest {expectedPackage}@{expectedVersion} is not valid JSON: {ex.Message}", ex);
        }

        if (manifest is null)
        {
            throw new ContentException($"Package manifest {expectedPackage}@{expectedVersion} is empty.");
        }

        return Validate(manifest, expectedPackage, expectedVersion);
    }

    private static ManifestIndex Validate(PackageManifest manifest, string package, string version)
    {
        var label = $"Package manifest {package}@{version}";
        if (manifest.Format != PackageManifest.CurrentFormat)
        {
            throw new ContentException($"{label} has the unsupported format {manifest.Format}.");
        }

        if (manifest.Package != package || manifest.Version != version)
        {
            throw new ContentException($"{label} names {manifest.Package}@{manifest.Version} instead.");
        }

        manifest.Files ??= new();
        manifest.Assets ??= new();
        // The look-ups the active manifest keeps are the sets that find duplicates here, made at
        // their final size: a large manifest then allocates each of them once.
        var files = new Dictionary<string, int>(manifest.Files.Count, StringComparer.OrdinalIgnoreCase);
        for (var position = 0; position < manifest.Files.Count; position++)
        {
            var file = manifest.Files[position];
            if (file is null || !ContentNames.IsSafeSegment(file.Name))
            {
                throw new ContentException($"{label} refuses the file entry '{file?.Name}': the name is blank or would leave the cache folder.");
            }

            if (!files.TryAdd(file.Name, position))
            {
                throw new ContentException($"{label} lists the file '{file.Name}' twice.");
            }

            if (file.Size < 0 || file.Sha256 is null || file.Sha256.Length != 64 || file.Sha256.AsSpan().ContainsAnyExcept(HexDigits))
            {
                throw new ContentException($"{label} gives the file '{file.Name}' no valid size and SHA-256.");
            }
        }

        var addresses = new Dictionary<string, PackageAssetEntry>(manifest.Assets.Count, StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (asset is null || !ContentNames.IsSafePath(asset.Address))
            {
                throw new ContentException($"{label} refuses the address '{asset?.Address}': it is blank or would leave the cache folder.");
            }

            if (!addresses.TryAdd(asset.Address, asset))
            {
                throw new ContentException($"{label} lists the address '{asset.Address}' twice.");
            }

            if (!Enum.IsDefined(asset.Kind) || !files.ContainsKey(asset.File ?? string.Empty))
            {
                throw new ContentException($"{label} gives the address '{asset.Address}' an unknown kind or a file it does not list.");
            }
        }

        return new ManifestIndex(manifest, files, addresses);
    }
}
