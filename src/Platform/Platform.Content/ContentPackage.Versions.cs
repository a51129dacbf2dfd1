using System.Globalization;
using Platform.Content.Manifests;
using Platform.Engine.Storage;

namespace Platform.Content;

/// <summary>Where the package stands and which version it holds: the remote version, manifest activation, the downloader of what the cache lacks.</summary>
public sealed partial class ContentPackage
{
    /// <summary>Asks where the package currently stands: the content server's version, or the built-in one offline.</summary>
    /// <param name="appendTimeStamp">Appends a time stamp to the request so that no cache answers it.</param>
    /// <param name="timeoutSeconds">Time-out of the request (at least 1).</param>
    public RemoteVersionOperation RequestRemoteVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
    {
        var operation = new RemoteVersionOperation();
        if (!TryGetReady(out var files, out var transport, out var error))
        {
            operation.Fail(error);
            return operation;
        }

        operation.Run(async () =>
        {
            var fileName = ContentNames.VersionFileName(Name);
            byte[] bytes;
            if (transport is null)
            {
                bytes = await File.ReadAllBytesAsync(files.BuiltInPath(fileName)!);
            }
            else
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
                var query = appendTimeStamp ? "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) : null;
                bytes = await WithTimeoutAsync(() => transport.GetDocumentAsync(fileName, query, timeout.Token), timeout, $"The version request of package '{Name}'", timeoutSeconds);
            }

            var version = ContentIo.Decode(bytes).Trim();
            operation.PackageVersion = ContentNames.RequireSafeSegment(version, $"The version of package '{Name}'");
        });
        return operation;
    }

    /// <summary>
    /// Activates the manifest of a version: from the cache when it was fetched before, else the
    /// built-in files, else the content server (then kept in the cache). The manifest is checked
    /// before it becomes active; a refused manifest leaves the previous one active.
    /// </summary>
    public ContentOperation ActivateManifestAsync(string version, int timeoutSeconds = 60)
    {
        var operation = new ContentOperation();
        if (!TryGetReady(out var files, out var transport, out var error))
        {
            operation.Fail(error);
            return operation;
        }

        if (!ContentNames.IsSafeSegment(version))
        {
            operation.Fail($"Package '{Name}': the version '{version}' is not a usable name.");
            return operation;
        }

        operation.Run(async () =>
        {
            var fileName = ContentNames.ManifestFileName(Name, version);
            var index = TryReadLocalManifest(files.CachedManifestPath(fileName), version, deleteWhenBad: true)
                ?? TryReadLocalManifest(files.BuiltInPath(fileName), version, deleteWhenBad: false);
            if (index is null)
            {
                if (transport is null)
                {
                    throw new ContentException($"Package '{Name}' has no built-in manifest for version {version}.");
                }

                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
                var bytes = await WithTimeoutAsync(() => transport.GetDocumentAsync(fileName, null, timeout.Token), timeout, $"The manifest of {Name}@{version}", timeoutSeconds);
                index = ManifestSerializer.ReadIndexed(bytes, Name, version);
                // Whole or not at all; the folder needs no flush, as a cached manifest that a power
                // cut took back is fetched again.
                AtomicFile.Write(files.CachedManifestPath(fileName)!, bytes);
            }

            _active = index;
        });
        return operation;
    }

    /// <summary>A downloader of the active version's files that neither the cache nor the built-in files hold.</summary>
    public PackageDownloader CreateDownloader(int maxParallel, int retryCount)
    {
        var active = _active;
        if (!TryGetReady(out var files, out var transport, out var error) || active is null)
        {
            return new PackageDownloader(Name, [], null, maxParallel, retryCount, active is null && error.Length == 0 ? NoManifest() : error);
        }

        try
        {
            return new PackageDownloader(Name, files.FindMissing(active), transport, maxParallel, retryCount, null);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return new PackageDownloader(Name, [], null, maxParallel, retryCount, $"Package '{Name}': the download list could not be made: {ex.Message}");
        }
    }

    private static async Task<byte[]> WithTimeoutAsync(Func<Task<byte[]>> fetch, CancellationTokenSource timeout, string what, int seconds)
    {
        try
        {
            return await fetch();
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new ContentException($"{what} timed out after {Math.Max(1, seconds)} s.");
        }
    }

    private ManifestIndex? TryReadLocalManifest(string? path, string version, bool deleteWhenBad)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return ManifestSerializer.ReadIndexed(File.ReadAllBytes(path), Name, version);
        }
        catch (ContentException) when (deleteWhenBad)
        {
            // A damaged cached copy is fetched again.
            PackageFiles.TryDelete(path);
            return null;
        }
    }
}
