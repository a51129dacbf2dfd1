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
    internal const string ReboundMessage = "TapTap cloud save was bound to another account or server while the operation ran.";
    internal const string UploadFileFormat = "{0}.{1:N}.upload";

    /// <summary>The registered component, or none.</summary>
    public static VaskTapCloudSaveRuntime? Instance => _instance;

    /// <summary>A component exists and the start-up sync of its current binding has completed.</summary>
    public static bool IsRuntimeReady => _instance is { _binding.Ready: true };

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
    /// The start-up sync of the current binding: a main archive replaces the local save (a copy
    /// stays as ".before-cloud") unless the local save holds progress the archive lacks; without
    /// one the local save becomes the first archive, or the pair starts as a new account.
    /// </summary>
    /// <remarks>
    /// The sync works on the binding current when it is called, to its last step. When the
    /// component is bound again meanwhile, that binding is not synchronised: the task fails with
    /// <see cref="ReboundMessage"/> after the earlier pair's sync has completed for that pair.
    /// </remarks>
    public async Task SyncOnBootAsync()
    {
        EnsureInitialized();
        EnsureAccountIdentity();
        var cloud = Cloud;
        var binding = _binding;
        await _requestGate.WaitAsync();
        try
        {
            await SyncAsync(cloud, binding);
            binding.Ready = true;
            if (!ReferenceEquals(_binding, binding))
            {
                throw new VaskCloudSaveException(ReboundMessage);
            }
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

    /// <summary>
    /// The JSON of the main archive; the local save file is left as it is. When the component is
    /// bound to another pair before the archive has arrived, the JSON is dropped and the task
    /// fails with <see cref="ReboundMessage"/>, so it cannot be taken for the new pair's save.
    /// </summary>
    public async Task<string> RefreshFromCloudAsync()
    {
        EnsureReady();
        var cloud = Cloud;
        var binding = _binding;
        await _requestGate.WaitAsync();
        try
        {
            var main = FindMainArchive(binding.ArchiveName, await GetArchiveListAsync(cloud)) ?? throw new VaskCloudSaveException(MainArchiveMissingMessage);
            var json = await DownloadArchiveJsonAsync(cloud, main);
            ValidateSaveJson(json);
            if (!ReferenceEquals(_binding, binding))
            {
                throw new VaskCloudSaveException(ReboundMessage);
            }

            UpdateSyncedState(binding, main, json);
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

    /// <summary>
    /// Uploads a save JSON as the next revision of the archive of the pair bound at the call,
    /// even when the component is bound to another pair before it is done; the local save file
    /// is neither read nor written.
    /// </summary>
    public async Task UploadJsonAsync(string json)
    {
        EnsureReady();
        json = NormalizeJson(json);
        ValidateSaveJson(json);
        await UploadJsonAsync(Cloud, _binding, json);
    }

    /// <summary>Uploads the bound pair's local save file when the component is ready and the file exists; otherwise does nothing.</summary>
    public async Task UploadLocalFileAsync()
    {
        var path = InstanceLocalSavePath;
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

    /// <summary>
    /// Uploads the local save when the application is paused, and again when it resumes after a
    /// pause upload of the same binding failed, so the progress reaches the cloud while the
    /// player is still here; the next start-up sync also uploads a local save that is newer.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (IsRuntimeReady && (paused || _binding.PauseUploadOwed))
        {
            _ = UploadLocalFileSafelyAsync();
        }
    }

    /// <summary>Records that the pair's save and the archive both hold <paramref name="json"/>, with the archive's ids and revision.</summary>
    internal void UpdateSyncedState(VaskCloudSaveBinding binding, TapCloudArchive archive, string json) =>
        UpdateSyncedState(binding, GetRevision(archive), archive.Uuid, archive.FileId, json);

    /// <summary>
    /// The pause upload: a failure is logged and leaves the upload owed to the binding until an
    /// attempt starts again (so a pause and a resume together start one upload, not two).
    /// </summary>
    internal async Task UploadLocalFileSafelyAsync()
    {
        var binding = _binding;
        binding.PauseUploadOwed = false;
        try
        {
            await UploadLocalFileAsync();
        }
        catch (Exception exception)
        {
            binding.PauseUploadOwed = true;
            EngineLog.Warning(LogTag + "Pause upload failed: " + exception.Message);
        }
    }

    /// <summary>Uploads a validated JSON for the binding under the gate and records it as synced for that binding.</summary>
    private async Task UploadJsonAsync(TapCloudSaveModule cloud, VaskCloudSaveBinding binding, string json)
    {
        await _requestGate.WaitAsync();
        try
        {
            var uploaded = await UploadJsonCoreAsync(cloud, binding, json, null);
            UpdateSyncedState(binding, uploaded, json);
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

    /// <summary>The start-up decision for one binding; run under the gate.</summary>
    private async Task SyncAsync(TapCloudSaveModule cloud, VaskCloudSaveBinding binding)
    {
        var savePath = SavePathOf(binding);
        var main = FindMainArchive(binding.ArchiveName, await GetArchiveListAsync(cloud));
        if (main is not null)
        {
            binding.NewAccountInitializationPending = false;
            var json = await DownloadArchiveJsonAsync(cloud, main);
            ValidateSaveJson(json);
            if (await UploadNewerLocalSaveAsync(cloud, binding, savePath, json))
            {
                return;
            }

            BackupLocalSave(savePath);
            WriteTextAtomically(savePath, json);
            UpdateSyncedState(binding, main, json);
        }
        else if (IsBoundToDifferentAccount(binding))
        {
            ResetLocalSaveForNewAccount(savePath);
            binding.NewAccountInitializationPending = true;
            MarkNoServerSave(binding, resetRevision: true);
        }
        else if (binding.NewAccountInitializationPending)
        {
            MarkNoServerSave(binding, resetRevision: false);
        }
        else if (File.Exists(savePath) && ReadValidLocalSave(savePath) is { } json)
        {
            binding.NewAccountInitializationPending = false;
            var uploaded = await UploadJsonCoreAsync(cloud, binding, json, null);
            UpdateSyncedState(binding, uploaded, json);
        }
        else
        {
            binding.NewAccountInitializationPending = true;
            MarkNoServerSave(binding, resetRevision: false);
        }
    }

    /// <summary>
    /// With a main archive: a local save that changed since the last sync while the archive
    /// still holds what was last synced is the newer one, so it is uploaded (true) and stays. A
    /// local save that changed while the archive changed too, or that is not a valid save, loses
    /// to the archive (false), but a copy of it is kept where no later sync overwrites it.
    /// </summary>
    private async Task<bool> UploadNewerLocalSaveAsync(TapCloudSaveModule cloud, VaskCloudSaveBinding binding, string savePath, string cloudJson)
    {
        if (!File.Exists(savePath))
        {
            return false;
        }

        var local = NormalizeJson(ReadTextFile(savePath));
        var localHash = ComputeHash(local);
        var cloudHash = ComputeHash(cloudJson);
        var synced = binding.State?.LastSyncedPayloadHash ?? "";
        if (string.Equals(localHash, cloudHash, StringComparison.OrdinalIgnoreCase) || string.Equals(localHash, synced, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var valid = IsValidSave(local);
        if (valid && synced.Length > 0 && string.Equals(cloudHash, synced, StringComparison.OrdinalIgnoreCase))
        {
            var uploaded = await UploadJsonCoreAsync(cloud, binding, local, null);
            UpdateSyncedState(binding, uploaded, local);
            EngineLog.Info(LogTag + "The local save changed since the last sync and the cloud archive did not: uploaded it as revision " + GetRevision(uploaded) + ".");
            return true;
        }

        var kept = KeepCopy(savePath, valid ? ConflictCopyMarker : InvalidCopyMarker, move: false);
        EngineLog.Warning(LogTag + (valid
            ? "The local save and the cloud archive both changed since the last sync: the cloud archive is taken, the local save is kept as "
            : "The local save is not a valid save: the cloud archive is taken, the local file is kept as ") + Path.GetFileName(kept) + ".");
        return false;
    }

    /// <summary>
    /// The local save as JSON when it is a valid save; otherwise the file is moved aside (the
    /// pair then starts with nothing local) and none is given.
    /// </summary>
    private string? ReadValidLocalSave(string savePath)
    {
        var json = NormalizeJson(ReadTextFile(savePath));
        if (IsValidSave(json))
        {
            return json;
        }

        var kept = KeepCopy(savePath, InvalidCopyMarker, move: true);
        EngineLog.Warning(LogTag + "The local save is not a valid save and there is no cloud archive: it is kept as " + Path.GetFileName(kept) + " and the pair starts without a save.");
        return null;
    }

    private void EnsureReady()
    {
        EnsureInitialized();
        if (!_binding.Ready)
        {
            throw new VaskCloudSaveException(NotReadyMessage);
        }
    }

    private TapCloudSaveModule Cloud => _cloud ?? throw new VaskCloudSaveException(NotInitializedMessage);
}
