using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>The component's lifecycle and its cloud operations.</summary>
/// <remarks>
/// The start-up sync, refresh and JSON upload run one at a time behind <c>_requestGate</c>; the
/// gate is not re-entrant, so nothing that holds it calls another gated operation. Precondition
/// and validation errors arise before the gate is taken and are never wrapped; inside it only
/// errors of other types are wrapped, by each operation's own message.
/// </remarks>
public sealed partial class VaskTapCloudSaveRuntime
{
    internal const string ObjectName = "VASK TapTap Cloud Save Runtime";

    internal const string InitializeOrderMessage = "TapTap cloud save must be initialized after privacy consent and TapSDK.";
    internal const string NotReadyMessage = "TapTap cloud save has not completed startup sync.";
    internal const string EmptyListMessage = "TapTap returned an empty cloud archive list.";
    internal const string NoFileIdentifierMessage = "The cloud archive has no readable file identifier.";
    internal const string NoSaveDataMessage = "The cloud archive returned no save data.";
    internal const string LargerThanLimitMessage = "The cloud save is larger than the TapTap limit.";
    internal const string MainArchiveMissingMessage = "The main cloud archive is missing.";
    internal const string InvalidArchiveMessage = "TapTap returned an invalid cloud archive.";
    internal const string StartupSyncFailedMessage = "TapTap cloud save startup sync failed.";
    internal const string RefreshFailedMessage = "TapTap cloud save refresh failed.";
    internal const string UploadFailedMessage = "TapTap cloud save upload failed.";
    internal const string UploadFileFormat = "{0}.{1:N}.upload";

    private static readonly CompositeFormat UploadFileComposite = CompositeFormat.Parse(UploadFileFormat);

    private static readonly JsonSerializerOptions MetadataJsonOptions = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>The registered component, or none.</summary>
    public static VaskTapCloudSaveRuntime? Instance => _instance;

    /// <summary>A component exists and the start-up sync of its current binding has completed.</summary>
    public static bool IsRuntimeReady => _instance is { _ready: true };

    /// <summary>The registered component, else a new one on a persistent scene object of its own.</summary>
    public static VaskTapCloudSaveRuntime GetOrCreate()
    {
        if (_instance is { IsAlive: true } existing)
        {
            return existing;
        }

        var holder = new SceneObject(ObjectName);
        var runtime = holder.AddComponent<VaskTapCloudSaveRuntime>();
        _instance = runtime;
        holder.MarkPersistent();
        return runtime;
    }

    /// <summary>
    /// Once per component, after privacy consent and the TapTap SDK runtime: makes the persistent
    /// data folder, starts from a fresh state and registers the result callback.
    /// </summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        if (!VaskPrivacyConsent.IsAccepted || VaskTapSdkRuntime.InitializedSdk is not { } sdk)
        {
            throw new VaskCloudSaveException(InitializeOrderMessage);
        }

        InitializeStore();
        _cloud = sdk.CloudSave;
        _cloud.RegisterCallback(_callback);
        _callbackRegistered = true;
        EngineLog.Info(LogTag + "Initialized.");
    }

    /// <summary>
    /// The start-up sync of the current binding: a main archive always replaces the local save
    /// (a copy stays as ".before-cloud"); without one the local save becomes the first archive,
    /// or the pair starts as a new account.
    /// </summary>
    public async Task SyncOnBootAsync()
    {
        EnsureInitialized();
        EnsureAccountIdentity();
        var cloud = Cloud;
        await _requestGate.WaitAsync();
        try
        {
            var main = FindMainArchive(await GetArchiveListAsync(cloud));
            if (main is not null)
            {
                _newAccountInitializationPending = false;
                var json = await DownloadArchiveJsonAsync(cloud, main);
                ValidateSaveJson(json);
                BackupLocalSave();
                WriteTextAtomically(InstanceLocalSavePath, json);
                UpdateSyncedState(main, json);
            }
            else if (IsBoundToDifferentAccount())
            {
                ResetLocalSaveForNewAccount();
                _newAccountInitializationPending = true;
                MarkNoServerSave(resetRevision: true);
            }
            else if (_newAccountInitializationPending)
            {
                MarkNoServerSave(resetRevision: false);
            }
            else if (File.Exists(InstanceLocalSavePath))
            {
                _newAccountInitializationPending = false;
                var json = NormalizeJson(ReadTextFile(InstanceLocalSavePath));
                ValidateSaveJson(json);
                var uploaded = await UploadJsonCoreAsync(cloud, json, null);
                UpdateSyncedState(uploaded, json);
            }
            else
            {
                _newAccountInitializationPending = true;
                MarkNoServerSave(resetRevision: false);
            }

            _ready = true;
        }
        catch (Exception exception) when (exception is not VaskCloudSaveException)
        {
            throw new VaskCloudSaveException(StartupSyncFailedMessage, exception);
        }
        finally
        {
            _requestGate.Release();
        }
    }

    /// <summary>The JSON of the main archive; the local save file is left as it is.</summary>
    public async Task<string> RefreshFromCloudAsync()
    {
        EnsureReady();
        var cloud = Cloud;
        await _requestGate.WaitAsync();
        try
        {
            var main = FindMainArchive(await GetArchiveListAsync(cloud)) ?? throw new VaskCloudSaveException(MainArchiveMissingMessage);
            var json = await DownloadArchiveJsonAsync(cloud, main);
            ValidateSaveJson(json);
            UpdateSyncedState(main, json);
            return json;
        }
        catch (Exception exception) when (exception is not VaskCloudSaveException)
        {
            throw new VaskCloudSaveException(RefreshFailedMessage, exception);
        }
        finally
        {
            _requestGate.Release();
        }
    }

    /// <summary>Uploads a save JSON as the next revision; the local save file is neither read nor written.</summary>
    public async Task UploadJsonAsync(string json)
    {
        EnsureReady();
        json = NormalizeJson(json);
        ValidateSaveJson(json);
        var cloud = Cloud;
        await _requestGate.WaitAsync();
        try
        {
            var uploaded = await UploadJsonCoreAsync(cloud, json, null);
            UpdateSyncedState(uploaded, json);
        }
        catch (Exception exception) when (exception is not VaskCloudSaveException)
        {
            throw new VaskCloudSaveException(UploadFailedMessage, exception);
        }
        finally
        {
            _requestGate.Release();
        }
    }

    /// <summary>Uploads the local save file when the component is ready and the file exists; otherwise does nothing.</summary>
    public async Task UploadLocalFileAsync()
    {
        var path = LocalSavePath;
        if (!IsRuntimeReady || !File.Exists(path))
        {
            return;
        }

        await UploadJsonAsync(ReadTextFile(path));
    }

    protected override void OnWake()
    {
        if (_instance is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.MarkPersistent();
    }

    protected override void OnDestroyed()
    {
        if (_callbackRegistered)
        {
            _cloud?.UnregisterCallback(_callback);
            _callbackRegistered = false;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsRuntimeReady)
        {
            _ = UploadLocalFileSafelyAsync();
        }
    }

    /// <summary>Records that the pair's save and the archive both hold <paramref name="json"/>, with the archive's ids and revision.</summary>
    internal void UpdateSyncedState(TapCloudArchive archive, string json) =>
        UpdateSyncedState(GetRevision(archive), archive.Uuid, archive.FileId, json);

    /// <summary>The pause upload: a failure is logged once and never retried.</summary>
    internal async Task UploadLocalFileSafelyAsync()
    {
        try
        {
            await UploadLocalFileAsync();
        }
        catch (Exception exception)
        {
            EngineLog.Warning(LogTag + "Pause upload failed: " + exception.Message);
        }
    }

    /// <summary>The service's list; an empty list means no archives, a missing one is an error.</summary>
    internal static async Task<IReadOnlyList<TapCloudArchive>> GetArchiveListAsync(TapCloudSaveModule cloud) =>
        await cloud.GetArchiveListAsync() ?? throw new VaskCloudSaveException(EmptyListMessage);

    /// <summary>An archive's file as normalised text, refused when missing, empty or over the size limit.</summary>
    internal static async Task<string> DownloadArchiveJsonAsync(TapCloudSaveModule cloud, TapCloudArchive archive)
    {
        if (string.IsNullOrWhiteSpace(archive.Uuid) || string.IsNullOrWhiteSpace(archive.FileId))
        {
            throw new VaskCloudSaveException(NoFileIdentifierMessage);
        }

        var data = await cloud.GetArchiveDataAsync(archive.Uuid, archive.FileId);
        if (data is null || data.Length == 0)
        {
            throw new VaskCloudSaveException(NoSaveDataMessage);
        }

        if (data.Length > MaxSaveBytes)
        {
            throw new VaskCloudSaveException(LargerThanLimitMessage);
        }

        return NormalizeJson(Utf8NoBom.GetString(data));
    }

    /// <summary>
    /// Among the archives named for the bound pair, the one with the highest revision; between
    /// equal revisions the later modification; between full ties the first listed.
    /// </summary>
    internal TapCloudArchive? FindMainArchive(IReadOnlyList<TapCloudArchive?>? archives)
    {
        if (archives is null)
        {
            return null;
        }

        TapCloudArchive? best = null;
        var bestRevision = 0L;
        foreach (var archive in archives)
        {
            if (archive is null || !string.Equals(archive.Name, _archiveName, StringComparison.Ordinal))
            {
                continue;
            }

            var revision = GetRevision(archive);
            if (best is null || revision > bestRevision || (revision == bestRevision && archive.ModifiedTime > best.ModifiedTime))
            {
                best = archive;
                bestRevision = revision;
            }
        }

        return best;
    }

    internal static long GetRevision(TapCloudArchive? archive) => archive is null ? 0 : GetRevision(archive.Extra);

    /// <summary>The <c>Revision</c> of an archive's extra text; 0 when it is blank or unreadable.</summary>
    internal static long GetRevision(string? extra)
    {
        if (string.IsNullOrWhiteSpace(extra))
        {
            return 0;
        }

        try
        {
            return JsonSerializer.Deserialize<VaskCloudSaveMetadata>(extra, MetadataJsonOptions)?.Revision ?? 0;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Uploads <paramref name="json"/> as the next revision of the main archive (creating it when
    /// there is none) through a copy in the persistent data folder, removed however it ends.
    /// Run only by a caller that holds the gate.
    /// </summary>
    private async Task<TapCloudArchive> UploadJsonCoreAsync(TapCloudSaveModule cloud, string json, TapCloudArchive? knownArchive)
    {
        RemoveLeftoverUploadFiles();
        var uploadPath = Path.Combine(DataFolder, string.Format(CultureInfo.InvariantCulture, UploadFileComposite, LocalSaveFileName, Guid.NewGuid()));
        try
        {
            await File.WriteAllTextAsync(uploadPath, json, Utf8NoBom);
            var archive = FindMainArchive(await GetArchiveListAsync(cloud)) ?? knownArchive;
            var revision = Math.Max(_state?.Revision ?? 0, GetRevision(archive)) + 1;
            var extra = JsonSerializer.Serialize(
                new VaskCloudSaveMetadata
                {
                    Version = RuntimeStateVersion,
                    SaveVersion = GetSaveVersion(json),
                    Revision = revision,
                    SavedAtUnixSeconds = GetUnixSeconds(),
                    PayloadHash = ComputeHash(json),
                    Platform = PlatformName,
                    ServerId = _serverId,
                },
                MetadataJsonOptions);
            var metadata = new TapCloudArchiveMetadata(_archiveName, ArchiveSummary, extra, 0);
            var uploaded = archive is null
                ? await cloud.CreateArchiveAsync(metadata, uploadPath, "")
                : await cloud.UpdateArchiveAsync(archive.Uuid, metadata, uploadPath, "");
            if (uploaded is null || string.IsNullOrWhiteSpace(uploaded.Uuid) || string.IsNullOrWhiteSpace(uploaded.FileId))
            {
                throw new VaskCloudSaveException(InvalidArchiveMessage);
            }

            uploaded.Name = _archiveName;
            uploaded.Summary = ArchiveSummary;
            uploaded.Extra = extra;
            return uploaded;
        }
        finally
        {
            if (File.Exists(uploadPath))
            {
                File.Delete(uploadPath);
            }
        }
    }

    /// <summary>
    /// Removes upload copies that a process killed mid-upload left behind (up to 10 MiB each); the
    /// gate lets one upload run at a time, so none of them is in use.
    /// </summary>
    private void RemoveLeftoverUploadFiles()
    {
        if (!Directory.Exists(DataFolder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(DataFolder, LocalSaveFileName + ".*.upload"))
        {
            var guid = Path.GetFileName(leftover)[(LocalSaveFileName.Length + 1)..^".upload".Length];
            if (Guid.TryParseExact(guid, "N", out _))
            {
                try { File.Delete(leftover); }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { /* the next upload tries again */ }
            }
        }
    }

    private void EnsureReady()
    {
        EnsureInitialized();
        if (!_ready)
        {
            throw new VaskCloudSaveException(NotReadyMessage);
        }
    }

    private TapCloudSaveModule Cloud => _cloud ?? throw new VaskCloudSaveException(NotInitializedMessage);

    private static string PlatformName => EngineRuntime.Current is not null ? AppInfo.PlatformName : Environment.OSVersion.Platform.ToString();
}
