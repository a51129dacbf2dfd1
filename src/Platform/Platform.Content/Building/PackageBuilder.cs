using System.Security.Cryptography;
using System.Text;
using Platform.Content.Manifests;
using Platform.Engine.Storage;

namespace Platform.Content.Building;

/// <summary>
/// Builds one package version from a folder of assets. Kinds come from the names: files under a
/// top-level "Raw/" folder are raw files addressed by their path below it (extension kept);
/// elsewhere "*.scene.json" is a scene, "*.json" a configuration record, "*.txt" text and "*.png"
/// a sprite, each addressed by its relative path without extension; any other file is a raw file
/// addressed by its relative path. Content files are named by their SHA-256; the manifest is
/// written after them and the version file last, so a half-built version is never served.
/// </summary>
public static class PackageBuilder
{
    public const string RawFolder = "Raw";

    public static PackageManifest Build(PackageBuildRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ContentNames.RequireSafeSegment(request.Platform, "Platform");
        ContentNames.RequireSafeSegment(request.Package, "Package name");
        ContentNames.RequireSafeSegment(request.Version, "Version");
        var source = Path.GetFullPath(request.SourceFolder);
        if (!Directory.Exists(source))
        {
            throw new ContentException($"The asset folder '{source}' does not exist.");
        }

        var output = Path.Combine(Path.GetFullPath(request.ContentRoot), request.Platform, request.Package);
        Directory.CreateDirectory(output);
        var manifestPath = Path.Combine(output, ContentNames.ManifestFileName(request.Package, request.Version));
        if (File.Exists(manifestPath))
        {
            throw new ContentException($"Version {request.Version} of package '{request.Package}' is already built; a built version is never rewritten.");
        }

        var manifest = new PackageManifest { Package = request.Package, Version = request.Version };
        var files = new Dictionary<string, PackageFileEntry>(StringComparer.Ordinal);
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, path).Replace('\\', '/');
            if (relative.Split('/').Any(segment => segment.StartsWith('.')))
            {
                continue;
            }

            var (address, kind) = Classify(relative);
            if (!ContentNames.IsSafePath(address) || !addresses.Add(address))
            {
                throw new ContentException($"The asset '{relative}' gives the address '{address}', which is unusable or already taken.");
            }

            var bytes = File.ReadAllBytes(path);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var name = hash + ".bin";
            if (!files.ContainsKey(name))
            {
                files[name] = new PackageFileEntry { Name = name, Size = bytes.Length, Sha256 = hash };
                WriteContentFile(Path.Combine(output, name), bytes);
            }

            manifest.Assets.Add(new PackageAssetEntry { Address = address, Kind = kind, File = name });
        }

        manifest.Files.AddRange(files.Values);
        AtomicFile.Write(manifestPath, ManifestSerializer.Write(manifest));
        AtomicFile.Write(Path.Combine(output, ContentNames.VersionFileName(request.Package)), Encoding.UTF8.GetBytes(request.Version));
        return manifest;
    }

    /// <summary>The address and kind an asset's relative path gives.</summary>
    public static (string Address, AssetKind Kind) Classify(string relativePath)
    {
        var path = relativePath.Replace('\\', '/');
        if (path.StartsWith(RawFolder + "/", StringComparison.Ordinal))
        {
            return (path[(RawFolder.Length + 1)..], AssetKind.RawFile);
        }

        if (path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
        {
            return (path[..^".scene.json".Length], AssetKind.Scene);
        }

        var extension = Path.GetExtension(path).ToLowerInvariant();
        var bare = path[..^extension.Length];
        return extension switch
        {
            ".json" => (bare, AssetKind.Record),
            ".txt" => (bare, AssetKind.Text),
            ".png" => (bare, AssetKind.Sprite),
            _ => (path, AssetKind.RawFile),
        };
    }

    private static void WriteContentFile(string path, byte[] bytes)
    {
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length == bytes.Length)
        {
            // Named by content: an existing file of that name already holds these bytes.
            return;
        }

        AtomicFile.Write(path, bytes);
    }
}
