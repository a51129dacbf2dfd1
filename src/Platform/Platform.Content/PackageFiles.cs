using Platform.Content.Manifests;

namespace Platform.Content;

/// <summary>
/// Where a package's files live: the cache folder ("{cache}/{package}/files", manifests beside it)
/// and the built-in folder ("{builtIn}/{package}"). Every read is checked against the manifest.
/// </summary>
internal sealed class PackageFiles
{
    /// <summary>Ending of a file being received; it becomes the cached file once verified.</summary>
    public const string PartSuffix = ".part";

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

    /// <summary>
    /// The files that neither the cache nor the built-in files hold at their size, each with its
    /// cache path and the length of its part file. Each folder is listed once, and only the
    /// entries the manifest names are looked at on the disk, with nothing made per entry: the
    /// check grows with the manifest and the folder, and no faster.
    /// </summary>
    public List<PendingFile> FindMissing(ManifestIndex index)
    {
        var files = index.Manifest.Files;
        foreach (var file in files)
        {
            // Names from a manifest are single safe segments (checked when it was read), so the
            // joined path stays in its folder; the check is repeated for entries built in code.
            if (!ContentNames.IsSafeSegment(file.Name))
            {
                throw new ContentException($"The name '{file.Name}' would leave the package's folders.");
            }
        }

        var held = new bool[files.Count];
        var parts = new Dictionary<int, long>();
        var cacheFolder = CacheFiles is null ? null : Path.GetFullPath(CacheFiles);
        Scan(cacheFolder, index, held, parts);
        Scan(BuiltIn is null ? null : Path.GetFullPath(BuiltIn), index, held, null);
        var missing = new List<PendingFile>();
        for (var position = 0; position < files.Count; position++)
        {
            if (!held[position])
            {
                var file = files[position];
                missing.Add(new PendingFile(file, cacheFolder is null ? null : Path.Join(cacheFolder, file.Name), parts.GetValueOrDefault(position)));
            }
        }

        return missing;
    }

    /// <summary>Length of a usable partial file; one longer than the file itself counts as none.</summary>
    public static long UsablePartLength(string partPath, long size)
    {
        var info = new FileInfo(partPath);
        return info.Exists ? UsablePartLength(info.Length, size) : 0;
    }

    private static long UsablePartLength(long partLength, long size) => partLength <= size ? partLength : 0;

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

    /// <summary>Marks the files a folder holds at their size and, when asked, notes the usable part files.</summary>
    private static void Scan(string? folder, ManifestIndex index, bool[] held, Dictionary<int, long>? parts)
    {
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var files = index.Manifest.Files;
        using var scan = new ManifestFolderScan(folder, index);
        while (scan.MoveNext())
        {
            var length = scan.Current;
            if (scan.File >= 0 && length == files[scan.File].Size)
            {
                held[scan.File] = true;
            }

            if (parts is not null && scan.PartOf >= 0)
            {
                parts[scan.PartOf] = UsablePartLength(length, files[scan.PartOf].Size);
            }
        }
    }
}
