using System.Globalization;
using Platform.Content.Manifests;
using Platform.Content.Net;
using Platform.Engine.BuiltIn;
using Platform.Engine.Storage;

namespace Platform.Content;

/// <summary>
/// One content package: initialised in host or offline mode, brought to a version by activating
/// that version's manifest and downloading what the cache lacks, then read by address.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    private readonly object _gate = new();
    private ContentTransport? _transport;
    private PackageFiles? _files;
    private volatile ManifestIndex? _active;
    private volatile string _initError = string.Empty;
    private int _initState = (int)PackageInitState.NotInitialized;

    /// <param name="name">The package name; it names folders, so it must be a plain name.</param>
    /// <param name="settings">Cache, built-in and trust settings.</param>
    public ContentPackage(string name, ContentSettings settings)
    {
        Name = ContentNames.RequireSafeSegment(name, "Package name");
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public string Name { get; }

    public ContentSettings Settings { get; }

    public PackageInitState InitState => (PackageInitState)Volatile.Read(ref _initState);

    /// <summary>Why the last initialisation failed; empty otherwise.</summary>
    public string InitError => _initError;

    public ContentMode Mode { get; private set; }

    public bool IsManifestActive => _active is not null;

    /// <summary>The version of the active manifest; none when no manifest is active.</summary>
    public string? ActiveVersion => _active?.Manifest.Version;

    public PackageManifest? ActiveManifest => _active?.Manifest;

    /// <summary>Host mode: files from the content server through the given addresses, a local cache and optional built-in files.</summary>
    public ContentOperation InitializeHostAsync(HostModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Initialize(ContentMode.Host, () =>
        {
            if (options.RemoteAddresses is null)
            {
                throw new ContentException($"Package '{Name}': host mode needs remote addresses.");
            }

            var version = ContentNames.VersionFileName(Name);
            ContentTransport.RequireHttps(options.RemoteAddresses.GetMainAddress(version));
            ContentTransport.RequireHttps(options.RemoteAddresses.GetFallbackAddress(version));
            var files = new PackageFiles(Name, options.CacheRoot ?? Settings.CacheRoot, options.BuiltInRoot);
            files.EnsureCacheFolders();
            var shared = Settings.Connections;
            var connections = shared ?? new ContentConnections(ContentTrust.LoadPinnedRoot(Settings));
            return (files, new ContentTransport(options.RemoteAddresses, connections, ownsConnections: shared is null, Settings.FileTimeoutSeconds));
        });
    }

    /// <summary>Offline mode: built-in files only, nothing is fetched.</summary>
    public ContentOperation InitializeOfflineAsync(OfflineModeOptions? options = null) =>
        Initialize(ContentMode.Offline, () =>
        {
            var files = new PackageFiles(Name, null, options?.BuiltInRoot ?? Settings.BuiltInRoot);
            if (!Directory.Exists(files.BuiltIn))
            {
                throw new ContentException($"Package '{Name}' has no built-in files at '{files.BuiltIn}'.");
            }

            return (files, null);
        });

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
            var manifest = TryReadLocalManifest(files.CachedManifestPath(fileName), version, deleteWhenBad: true)
                ?? TryReadLocalManifest(files.BuiltInPath(fileName), version, deleteWhenBad: false);
            if (manifest is null)
            {
                if (transport is null)
                {
                    throw new ContentException($"Package '{Name}' has no built-in manifest for version {version}.");
                }

                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
                var bytes = await WithTimeoutAsync(() => transport.GetDocumentAsync(fileName, null, timeout.Token), timeout, $"The manifest of {Name}@{version}", timeoutSeconds);
                manifest = ManifestSerializer.Read(bytes, Name, version);
                // Whole or not at all; the folder needs no flush, as a cached manifest that a power
                // cut took back is fetched again.
                AtomicFile.Write(files.CachedManifestPath(fileName)!, bytes);
            }

            _active = new ManifestIndex(manifest);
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
            return new PackageDownloader(Name, files.FindMissing(active.Manifest.Files), transport, maxParallel, retryCount, null);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return new PackageDownloader(Name, [], null, maxParallel, retryCount, $"Package '{Name}': the download list could not be made: {ex.Message}");
        }
    }

    public bool IsAddressValid(string? address) => CheckAddress(address) == AddressCheck.Valid;

    public AddressCheck CheckAddress(string? address) => GetAssetInfo(address).Check;

    /// <summary>What the active manifest holds at an address, with the file's size and SHA-256.</summary>
    public AssetInfo GetAssetInfo(string? address)
    {
        var text = address ?? string.Empty;
        var active = _active;
        if (active is null)
        {
            return new AssetInfo(text, AddressCheck.Invalid, NoManifest(), null, null);
        }

        if (!ContentNames.IsSafePath(address))
        {
            return new AssetInfo(text, AddressCheck.Invalid, $"The address '{text}' is not a usable content address.", null, null);
        }

        return active.Assets.TryGetValue(text, out var asset)
            ? new AssetInfo(text, AddressCheck.Valid, string.Empty, asset, active.Files[asset.File])
            : new AssetInfo(text, AddressCheck.Absent, $"The address '{text}' is not in package {Name}@{active.Manifest.Version}.", null, null);
    }

    /// <summary>
    /// Loads an asset now: <see cref="string"/> gives text, <see cref="Sprite"/> a sprite,
    /// <c>byte[]</c> the bytes; any other type is a configuration record whose fields are filled
    /// from the JSON object by name.
    /// </summary>
    public AssetHandle<T> LoadAsset<T>(string address)
        where T : class
    {
        var handle = new AssetHandle<T>(address ?? string.Empty);
        try
        {
            var (info, bytes) = ReadAsset(address);
            handle.Complete(Convert<T>(info, bytes));
        }
        catch (Exception ex) when (ex is ContentException or SettingsRecordException or IOException or UnauthorizedAccessException or MissingMethodException)
        {
            handle.Fail(ex.Message);
        }

        return handle;
    }

    /// <summary>Loads a raw file's bytes now.</summary>
    public RawFileHandle LoadRawFile(string address)
    {
        var handle = new RawFileHandle(address ?? string.Empty);
        try
        {
            handle.Complete(ReadAsset(address).Bytes);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            handle.Fail(ex.Message);
        }

        return handle;
    }

    /// <summary>Loads a raw file's bytes in the background.</summary>
    public RawFileHandle LoadRawFileAsync(string address)
    {
        var handle = new RawFileHandle(address ?? string.Empty);
        _ = Task.Run(() =>
        {
            try
            {
                handle.Complete(ReadAsset(address).Bytes);
            }
            catch (Exception ex)
            {
                handle.Fail(ex is ContentException ? ex.Message : ContentTransport.Describe(ex));
            }
        });
        return handle;
    }

    /// <summary>
    /// Loads a scene document in the background. When done, the document is handed to the
    /// settings' scene handler (on the caller's synchronisation context when it has one); a
    /// handler that throws fails the load.
    /// </summary>
    public SceneHandle LoadSceneAsync(string sceneName)
    {
        var handle = new SceneHandle(sceneName ?? string.Empty);
        var context = SynchronizationContext.Current;
        var info = GetAssetInfo(sceneName);
        if (!info.IsValid || info.Kind != AssetKind.Scene)
        {
            handle.Fail(info.IsValid ? $"The address '{sceneName}' holds a {info.Kind}, not a scene." : info.Error);
            return handle;
        }

        var files = _files!;
        _ = Task.Run(() =>
        {
            try
            {
                handle.Report(0.1f);
                var bytes = files.ReadVerified(info.File!, info.Address);
                handle.Report(0.9f);
                var document = ContentIo.Decode(bytes);
                var handler = Settings.SceneDocumentHandler;
                if (handler is null)
                {
                    handle.Complete(document);
                }
                else if (context is null)
                {
                    Hand(handler, handle, document);
                }
                else
                {
                    context.Post(_ => Hand(handler, handle, document), null);
                }
            }
            catch (Exception ex)
            {
                handle.Fail(ex is ContentException ? ex.Message : ContentTransport.Describe(ex));
            }
        });
        return handle;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _transport?.Dispose();
            _transport = null;
        }
    }

    private static void Hand(Action<string, string> handler, SceneHandle handle, string document)
    {
        try
        {
            handler(handle.SceneName, document);
            handle.Complete(document);
        }
        catch (Exception ex)
        {
            handle.Fail($"The scene '{handle.SceneName}' could not be opened: {ex.Message}");
        }
    }

    private static T Convert<T>(AssetInfo info, byte[] bytes)
        where T : class
    {
        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)bytes;
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ContentIo.Decode(bytes);
        }

        if (typeof(T) == typeof(Sprite))
        {
            return Sprite.TryFromPng(info.Address, bytes, out var sprite)
                ? (T)(object)sprite!
                : throw new ContentException($"The asset '{info.Address}' is not a PNG image.");
        }

        if (info.Kind != AssetKind.Record)
        {
            throw new ContentException($"The address '{info.Address}' holds a {info.Kind}, not a configuration record.");
        }

        var record = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        SettingsRecordReader.Fill(record, ContentIo.Decode(bytes), info.Address);
        return record;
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

    private (AssetInfo Info, byte[] Bytes) ReadAsset(string? address)
    {
        var info = GetAssetInfo(address);
        if (!info.IsValid)
        {
            throw new ContentException(info.Error);
        }

        return (info, _files!.ReadVerified(info.File!, info.Address));
    }

    private PackageManifest? TryReadLocalManifest(string? path, string version, bool deleteWhenBad)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return ManifestSerializer.Read(File.ReadAllBytes(path), Name, version);
        }
        catch (ContentException) when (deleteWhenBad)
        {
            // A damaged cached copy is fetched again.
            PackageFiles.TryDelete(path);
            return null;
        }
    }

    private ContentOperation Initialize(ContentMode mode, Func<(PackageFiles Files, ContentTransport? Transport)> prepare)
    {
        if (Interlocked.Exchange(ref _initState, (int)PackageInitState.InProgress) == (int)PackageInitState.InProgress)
        {
            return ContentOperation.Failed($"Package '{Name}' is already being initialised.");
        }

        var operation = new ContentOperation();
        operation.Run(() =>
        {
            try
            {
                var (files, transport) = prepare();
                lock (_gate)
                {
                    _transport?.Dispose();
                    _transport = transport;
                    _files = files;
                    _active = null;
                    Mode = mode;
                }

                _initError = string.Empty;
                Volatile.Write(ref _initState, (int)PackageInitState.Succeeded);
            }
            catch (Exception ex)
            {
                _initError = ex is ContentException ? ex.Message : ContentTransport.Describe(ex);
                Volatile.Write(ref _initState, (int)PackageInitState.Failed);
                throw;
            }

            return Task.CompletedTask;
        });
        return operation;
    }

    private bool TryGetReady(out PackageFiles files, out ContentTransport? transport, out string error)
    {
        lock (_gate)
        {
            files = _files!;
            transport = _transport;
        }

        if (InitState != PackageInitState.Succeeded || files is null)
        {
            error = $"Package '{Name}' is not initialised.";
            return false;
        }

        error = string.Empty;
        return true;
    }

    private string NoManifest() => $"Package '{Name}' has no active manifest.";
}
