using Platform.Content.Manifests;

namespace Platform.Content;

/// <summary>
/// Where a package's files live: the cache folder ("{cache}/{package}/files", manifests beside it)
/// and the built-in folder ("{builtIn}/{package}"). Every read is checked against the manifest.
/// </summary>
internal sealed class PackageFiles
{
    public PackageFiles(string package, string? cacheRoot, string? builtInRoot)
    {
        if (cacheRoot is not null)
        {
            var folder = ContentNames.Combine(cacheRoot, package);
            CacheFiles = Path.Combine(folder, "files");
            CacheManifests = Path.Combine(folder, "manifests");
        }

        BuiltIn = builtInRoot is null ? null : ContentNames.Combine(builtInRoot, package);
    }

    public string? CacheFiles { get; }

    public string? CacheManifests { get; }

    public string? BuiltIn { get; }

    public void EnsureCacheFolders()
    {
        if (CacheFiles is not null && CacheManifests is not null)
        {
            Directory.CreateDirectory(CacheFiles);
            Directory.CreateDirectory(CacheManifests);
        }
    }

    public string CachePath(PackageFileEntry file) => ContentNames.Combine(CacheFiles ?? throw new ContentException("This package has no local cache."), file.Name);

    public string? BuiltInPath(string fileName) => BuiltIn is null ? null : ContentNames.Combine(BuiltIn, fileName);

    public string? CachedManifestPath(string fileName) => CacheManifests is null ? null : ContentNames.Combine(CacheManifests, fileName);

    /// <summary>True when the cache or the built-in files hold the file at its size.</summary>
    public bool IsPresent(PackageFileEntry file) =>
        HasSize(CacheFiles is null ? null : CachePath(file), file.Size) || HasSize(BuiltInPath(file.Name), file.Size);

    /// <summary>
    /// The file's bytes after checking size and SHA-256. A cached file that no longer matches
    /// (changed on disk) is removed so the next download fetches it again, and the read fails.
    /// </summary>
    public byte[] ReadVerified(PackageFileEntry file, string address)
    {
        var cached = CacheFiles is null ? null : CachePath(file);
        if (cached is not null && File.Exists(cached))
        {
            var bytes = File.ReadAllBytes(cached);
            if (file.Matches(bytes))
            {
                return bytes;
            }

            TryDelete(cached);
            throw new ContentException($"The cached file '{file.Name}' of '{address}' does not match the package manifest (changed on disk); it was removed and will be downloaded again.");
        }

        var builtIn = BuiltInPath(file.Name);
        if (builtIn is not null && File.Exists(builtIn))
        {
            var bytes = File.ReadAllBytes(builtIn);
            return file.Matches(bytes)
                ? bytes
                : throw new ContentException($"The built-in file '{file.Name}' of '{address}' does not match the package manifest.");
        }

        throw new ContentException($"The file '{file.Name}' of '{address}' is not in the local cache or the built-in files; download the package first.");
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next check finds it unusable again.
        }
    }

    private static bool HasSize(string? path, long size)
    {
        if (path is null)
        {
            return false;
        }

        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }
}
