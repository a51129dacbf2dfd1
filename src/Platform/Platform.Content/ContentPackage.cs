using Platform.Content.Manifests;
using Platform.Content.Net;

namespace Platform.Content;

/// <summary>
/// One content package: initialised in host or offline mode, brought to a version by activating
/// that version's manifest and downloading what the cache lacks, then read by address.
/// </summary>
public sealed partial class ContentPackage : IDisposable
{
    /// <summary>
    /// Held while transport and files are swapped or copied, so TryGetReady hands out a pair from
    /// the same initialisation.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Null in offline mode, which the request and activation code uses to choose built-in files
    /// over the network.
    /// </summary>
    private ContentTransport? _transport;
    private PackageFiles? _files;
    /// <summary>
    /// Replaced as a whole, not edited here. A method that needs it more than once copies it to a
    /// local first, because activation or a new initialisation may swap it midway.
    /// </summary>
    private volatile ManifestIndex? _active;
    private volatile string _initError = string.Empty;
    /// <summary>
    /// Holds a PackageInitState as an int so that Interlocked and Volatile can work on it.
    /// </summary>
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

    /// <summary>
    /// Stays None until an initialisation succeeds; a failed later attempt leaves the earlier mode
    /// in place.
    /// </summary>
    public ContentMode Mode { get; private set; }

    public bool IsManifestActive => _active is not null;

    /// <summary>The version of the active manifest; none when no manifest is active.</summary>
    public string? ActiveVersion => _active?.Manifest.Version;

    public PackageManifest? ActiveManifest => _active?.Manifest;

    /// <summary>Host mode: files from the content server through the given addresses, a local cache and optional built-in files.</summary>
    public ContentOperation InitializeHostAsync(HostModeOptions options)
    {
        // A null argument throws straight at the caller; problems found inside the preparation
        // below surface as a failed operation instead.
        ArgumentNullException.ThrowIfNull(options);
        return Initialize(ContentMode.Host, () =>
        {
            if (options.RemoteAddresses is null)
            {
                throw new ContentException($"Package '{Name}': host mode needs remote addresses.");
            }

            // The provider only yields addresses for a given file name, so the version file serves
            // as the sample for checking both roots. This comes before the cache folders are made,
            // so refused addresses leave no folders behind.
            var version = ContentNames.VersionFileName(Name);
            ContentTransport.RequireHttps(options.RemoteAddresses.GetMainAddress(version));
            ContentTransport.RequireHttps(options.RemoteAddresses.GetFallbackAddress(version));
            var files = new PackageFiles(Name, options.CacheRoot ?? Settings.CacheRoot, options.BuiltInRoot);
            files.EnsureCacheFolders();
            // Shared connections belong to whoever made them. Without them the package builds its
            // own set under the pinned root and tells the transport that it owns it.
            var shared = Settings.Connections;
            var connections = shared ?? new ContentConnections(ContentTrust.LoadPinnedRoot(Settings));
            return (files, new ContentTransport(options.RemoteAddresses, connections, ownsConnections: shared is null, Settings.FileTimeoutSeconds));
        });
    }

    /// <summary>Offline mode: built-in files only, nothing is fetched.</summary>
    public ContentOperation InitializeOfflineAsync(OfflineModeOptions? options = null) =>
        Initialize(ContentMode.Offline, () =>
        {
            // No cache root is passed, as nothing is fetched. The built-in root falls back to the
            // settings here, whereas host mode passes its option on unchanged.
            var files = new PackageFiles(Name, null, options?.BuiltInRoot ?? Settings.BuiltInRoot);
            if (!Directory.Exists(files.BuiltIn))
            {
                throw new ContentException($"Package '{Name}' has no built-in files at '{files.BuiltIn}'.");
            }

            return (files, null);
        });

    public void Dispose()
    {
        // Clearing the field makes a repeated call harmless. Files and the active manifest stay
        // set.
        lock (_gate)
        {
            _transport?.Dispose();
            _transport = null;
        }
    }

    private ContentOperation Initialize(ContentMode mode, Func<(PackageFiles Files, ContentTransport? Transport)> prepare)
    {
        // The exchange claims the state and tests it in one step, so of two simultaneous calls
        // just one proceeds. The loser writes the value already there and changes nothing.
        // Initialising again after success or failure is allowed.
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
                // Preparation has finished by now, so a failure there leaves the old transport and
                // files untouched. The active manifest is dropped with them because it was chosen
                // for the previous sources.
                lock (_gate)
                {
                    _transport?.Dispose();
                    _transport = transport;
                    _files = files;
                    _active = null;
                    Mode = mode;
                }

                _initError = string.Empty;
                // Written after the fields, since TryGetReady treats this state as permission to
                // use them.
                Volatile.Write(ref _initState, (int)PackageInitState.Succeeded);
            }
            catch (Exception ex)
            {
                _initError = ex is ContentException ? ex.Message : ContentTransport.Describe(ex);
                Volatile.Write(ref _initState, (int)PackageInitState.Failed);
                // Rethrown so that the operation fails too; swallowing it would let the operation
                // report success.
                throw;
            }

            return Task.CompletedTask;
        });
        return operation;
    }

    /// <summary>
    /// On false, files may be null despite its type, so callers must test the result first. A null
    /// transport does not count as unready.
    /// </summary>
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
