/*
 * Converts package manifests to and from UTF-8 JSON, using the shape in ManifestJsonContext for
 * both directions. Read drops a byte-order mark, parses, then hands the result to Validate, which
 * throws ContentException at the first broken rule. A caller of Read therefore gets either a fully
 * checked manifest or an exception. No state is kept between calls.
 */
using System.Text.Json;

namespace Platform.Content.Manifests;

/// <summary>Reads, checks and writes package manifests (JSON).</summary>
public static class ManifestSerializer
{
    /// <summary>
    /// Runs no checks, so a manifest that breaks a rule is written as it is and refused only when
    /// Read meets it.
    /// </summary>
    public static byte[] Write(PackageManifest manifest) => JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJsonContext.Default.PackageManifest);

    /// <summary>
    /// Reads a manifest and checks it: format, package and version as expected, every name usable
    /// (none may leave the cache folder), sizes, hashes, no duplicates, every asset's file listed.
    /// </summary>
    public static PackageManifest Read(ReadOnlySpan<byte> json, string expectedPackage, string expectedVersion)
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

        // The JSON literal null parses without an error and gives null, whereas zero bytes of
        // input end in the JsonException above.
        if (manifest is null)
        {
            throw new ContentException($"Package manifest {expectedPackage}@{expectedVersion} is empty.");
        }

        Validate(manifest, expectedPackage, expectedVersion);
        return manifest;
    }

    private static void Validate(PackageManifest manifest, string package, string version)
    {
        var label = $"Package manifest {package}@{version}";
        // JSON that leaves the format out keeps the property's initial value, CurrentFormat, and
        // passes.
        if (manifest.Format != PackageManifest.CurrentFormat)
        {
            throw new ContentException($"{label} has the unsupported format {manifest.Format}.");
        }

        // Both comparisons are case-sensitive: "Main" does not pass for "main".
        if (manifest.Package != package || manifest.Version != version)
        {
            throw new ContentException($"{label} names {manifest.Package}@{manifest.Version} instead.");
        }

        // An explicit null in the JSON replaces the property's initial empty list, so it is turned
        // back into one here, on the manifest itself; the loops below and ManifestIndex can then
        // enumerate both lists.
        manifest.Files ??= new();
        manifest.Assets ??= new();
        // Ignoring case makes "a.bin" and "A.bin" duplicates, as ManifestIndex needs for its file
        // keys.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in manifest.Files)
        {
            if (file is null || !ContentNames.IsSafeSegment(file.Name))
            {
                throw new ContentException($"{label} refuses the file entry '{file?.Name}': the name is blank or would leave the cache folder.");
            }

            if (!files.Add(file.Name))
            {
                throw new ContentException($"{label} lists the file '{file.Name}' twice.");
            }

            // A size of zero is valid. The 64 hex digits stand for the 32 bytes of a SHA-256, in
            // either case, since PackageFileEntry.Matches ignores case.
            if (file.Size < 0 || file.Sha256 is null || file.Sha256.Length != 64 || !file.Sha256.All(Uri.IsHexDigit))
            {
                throw new ContentException($"{label} gives the file '{file.Name}' no valid size and SHA-256.");
            }
        }

        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (asset is null || !ContentNames.IsSafePath(asset.Address))
            {
                throw new ContentException($"{label} refuses the address '{asset?.Address}': it is blank or would leave the cache folder.");
            }

            if (!addresses.Add(asset.Address))
            {
                throw new ContentException($"{label} lists the address '{asset.Address}' twice.");
            }

            // Needs the file loop to have finished, because files must hold every listed name by
            // now. The look-up ignores case, so an asset may refer to "A.bin" when "a.bin" is
            // listed.
            if (!Enum.IsDefined(asset.Kind) || !files.Contains(asset.File ?? string.Empty))
            {
                throw new ContentException($"{label} gives the address '{asset.Address}' an unknown kind or a file it does not list.");
            }
        }
    }
}
