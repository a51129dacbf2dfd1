using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Cloud save: keeps one save file and one sync state file per TapTap account and game server
/// under the persistent data folder, and mirrors the save to the account's cloud archive.
/// </summary>
/// <remarks>
/// This file holds the identity of the bound account and server, the sync state and the public
/// members of the local store; <c>VaskTapCloudSaveRuntime.Files.cs</c> holds the file and JSON
/// helpers; <c>VaskTapCloudSaveRuntime.Sync.cs</c> the lifecycle and the cloud operations.
/// </remarks>
[SuppressMessage("Design", "CA1001", Justification = "The request gate never hands out its wait handle, so it holds nothing to release; disposing it under a running operation would break that operation's release.")]
public sealed partial class VaskTapCloudSaveRuntime : Component
{
    public const string MainArchivePrefix = "quendry";
    public const string LocalSaveFileName = "QuendryMiningSave.json";
    public const int RuntimeStateVersion = 2;

    /// <summary>Largest save, counted in UTF-8 bytes.</summary>
    public const int MaxSaveBytes = 10485760;

    public const string ArchiveSummary = "Quendry main progress";

    internal const string LogTag = "[VASK.CloudSave] ";
    internal const string SavesFolderName = "Saves";
    internal const string RuntimeStateFileName = "CloudSaveState.json";
    internal const string UnboundRuntimeStateFileName = "QuendryCloudSaveState.json";
    internal const string BeforeCloudSuffix = ".before-cloud";
    internal const string BeforeAccountSwitchSuffix = ".before-account-switch";
    internal const string NewAccountSaveJson = "{\"Version\":1}";

    internal const string NotInitializedMessage = "TapTap cloud save runtime is not initialized.";
    internal const string NoUsableIdentityMessage = "TapTap account has no usable identity.";
    internal const string InvalidServerIdMessage = "Game server ID is invalid for cloud save.";
    internal const string IdentityNotBoundMessage = "TapTap account identity is not bound to cloud save.";

    private static VaskTapCloudSaveRuntime? _instance;
    private static string? _persistentDataFolder;

    private readonly SemaphoreSlim _requestGate = new(1, 1);
    private readonly VaskTapCloudSaveCallback _callback = new();

    private readonly string? _persistentDataFolderOverride;
    private readonly TimeProvider _timeProvider;

    private string _accountIdentityHash = "";
    private string _serverId = "";
    private string _archiveName = "";
    private string _localSavePath = "";
    private string _runtimeStatePath = "";
    private VaskCloudSaveRuntimeState? _state;
    private bool _newAccountInitializationPending;
    private bool _initialized;
    private bool _callbackRegistered;
    private bool _ready;
    private TapCloudSaveModule? _cloud;

    /// <summary>The engine creates the component; it uses <see cref="PersistentDataFolder"/>.</summary>
    public VaskTapCloudSaveRuntime()
        : this(null, null)
    {
    }

    /// <summary>A component bound to a given persistent data folder and clock (tests, tools).</summary>
    internal VaskTapCloudSaveRuntime(string? persistentDataFolder, TimeProvider? timeProvider)
    {
        _persistentDataFolderOverride = persistentDataFolder;
        _timeProvider = timeProvider ?? TimeProvider.System;
    }

    /// <summary>
    /// The application's per-user writable folder: the engine's persistent data folder unless
    /// set here; without a running engine, "VASK" under the user's local application data folder.
    /// </summary>
    public static string PersistentDataFolder
    {
        get => _persistentDataFolder
            ?? (Platform.Engine.EngineRuntime.Current is not null
                ? Platform.Engine.AppInfo.PersistentDataPath
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "VASK"));
        set => _persistentDataFolder = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// The save that downloaded code reads and writes: the bound pair's save of the current
    /// component, else the save at the root of the persistent data folder.
    /// </summary>
    public static string LocalSavePath
    {
        get
        {
            var instance = _instance;
            if (instance is not null && !string.IsNullOrWhiteSpace(instance._localSavePath))
            {
                return instance._localSavePath;
            }

            return Path.Combine(instance?.DataFolder ?? PersistentDataFolder, LocalSaveFileName);
        }
    }

    /// <summary>A cloud archive exists for the bound pair, as far as the sync state knows.</summary>
    public bool HasServerSave => _state is not null && _state.HasServerSave;

    /// <summary>Highest revision known for the cloud archive; 0 without a state.</summary>
    public long CurrentRevision => _state?.Revision ?? 0;

    /// <summary>
    /// The bound pair has neither a cloud archive nor a local save, and downloaded code has not
    /// yet created the first save.
    /// </summary>
    public bool NewAccountInitializationPending => _newAccountInitializationPending;

    internal string DataFolder => _persistentDataFolderOverride ?? PersistentDataFolder;

    internal string AccountIdentityHash => _accountIdentityHash;

    internal string ServerId => _serverId;

    internal string ArchiveName => _archiveName;

    internal string InstanceLocalSavePath =>
        string.IsNullOrWhiteSpace(_localSavePath) ? Path.Combine(DataFolder, LocalSaveFileName) : _localSavePath;

    internal string RuntimeStatePath =>
        string.IsNullOrWhiteSpace(_runtimeStatePath) ? Path.Combine(DataFolder, UnboundRuntimeStateFileName) : _runtimeStatePath;

    internal VaskCloudSaveRuntimeState? State => _state;

    internal bool IsReady => _ready;

    /// <summary>Makes <paramref name="instance"/> the component that <see cref="LocalSavePath"/> reports (none clears it).</summary>
    internal static void RegisterInstance(VaskTapCloudSaveRuntime? instance) => _instance = instance;

    /// <summary>
    /// Binds the component to an account and a game server: derives the archive name, identity
    /// hash and folder, creates the folder and loads the pair's sync state. Nothing is migrated
    /// from the unbound root files.
    /// </summary>
    public void SetPlayerIdentity(string accountId, string serverId)
    {
        EnsureInitialized();
        if (string.IsNullOrWhiteSpace(accountId))
        {
            throw new VaskCloudSaveException(NoUsableIdentityMessage);
        }

        var server = (serverId ?? "").Trim();
        if (!IsValidServerId(server))
        {
            throw new VaskCloudSaveException(InvalidServerIdMessage);
        }

        // The folder comes first: when it cannot be made, the component stays bound to the pair
        // it had, so nothing written later can mix the new identity into the old pair's files.
        var account = accountId.Trim();
        var folder = Path.Combine(DataFolder, SavesFolderName, ComputeAccountFolderKey(account), server);
        Directory.CreateDirectory(folder);

        _serverId = server;
        _archiveName = BuildArchiveName(server);
        _accountIdentityHash = ComputeIdentityHash(account, server);
        _localSavePath = Path.Combine(folder, LocalSaveFileName);
        _runtimeStatePath = Path.Combine(folder, RuntimeStateFileName);

        _state = ReadRuntimeState();
        _ready = false;
        _newAccountInitializationPending =
            string.Equals(_state.AccountIdentityHash, _accountIdentityHash, StringComparison.Ordinal)
            && _state.NewAccountInitializationPending;
    }

    /// <summary>Called by downloaded code once it has created the first save of a new account; uploads nothing.</summary>
    public void CompleteNewAccountInitialization()
    {
        _newAccountInitializationPending = false;
        var state = _state ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        state.AccountIdentityHash = _accountIdentityHash;
        state.NewAccountInitializationPending = false;
        WriteRuntimeState();
    }

    /// <summary>
    /// The store's share of initialisation: the persistent data folder exists and the state is a
    /// fresh record. The cloud side checks its preconditions and registers its callback around it.
    /// </summary>
    internal void InitializeStore()
    {
        Directory.CreateDirectory(DataFolder);
        _state = new VaskCloudSaveRuntimeState();
        _initialized = true;
    }

    internal void EnsureInitialized()
    {
        if (!_initialized)
        {
            throw new VaskCloudSaveException(NotInitializedMessage);
        }
    }

    internal void EnsureAccountIdentity()
    {
        if (string.IsNullOrWhiteSpace(_accountIdentityHash) || string.IsNullOrWhiteSpace(_localSavePath))
        {
            throw new VaskCloudSaveException(IdentityNotBoundMessage);
        }
    }

    internal static string BuildArchiveName(string trimmedServerId) => MainArchivePrefix + "_" + trimmedServerId + "_main";

    internal static string ComputeIdentityHash(string trimmedAccountId, string trimmedServerId) =>
        ComputeHash("TapTapCloudSave:" + BuildArchiveName(trimmedServerId) + ":" + trimmedAccountId + ":" + trimmedServerId);

    /// <summary>The account's folder under "Saves": the first 24 characters of the hash of the trimmed account id.</summary>
    internal static string ComputeAccountFolderKey(string trimmedAccountId) => ComputeHash(trimmedAccountId)[..24];

    /// <summary>Letters, decimal digits, "_" and "-" only, so a server id can never leave its folder.</summary>
    internal static bool IsValidServerId(string trimmedServerId)
    {
        if (trimmedServerId.Length == 0)
        {
            return false;
        }

        foreach (var c in trimmedServerId)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The state file's record; a missing, empty or unreadable file gives a fresh one (the latter with a warning).</summary>
    internal VaskCloudSaveRuntimeState ReadRuntimeState()
    {
        var path = RuntimeStatePath;
        if (!File.Exists(path))
        {
            return new VaskCloudSaveRuntimeState();
        }

        try
        {
            var state = JsonSerializer.Deserialize<VaskCloudSaveRuntimeState>(ReadTextFile(path), StateJsonOptions);
            if (state is null)
            {
                return new VaskCloudSaveRuntimeState();
            }

            // An explicit null keeps the fresh value, as a missing key does.
            state.ArchiveUuid ??= "";
            state.ArchiveFileId ??= "";
            state.AccountIdentityHash ??= "";
            state.LastSyncedPayloadHash ??= "";
            return state;
        }
        catch (Exception exception)
        {
            EngineLog.Warning(LogTag + "Failed to read runtime state: " + exception.Message);
            return new VaskCloudSaveRuntimeState();
        }
    }

    internal void WriteRuntimeState()
    {
        var state = _state ??= new VaskCloudSaveRuntimeState();
        WriteTextAtomically(RuntimeStatePath, JsonSerializer.Serialize(state, StateJsonOptions));
    }

    /// <summary>
    /// Records that the pair's save and its cloud archive both hold <paramref name="json"/>. The
    /// cloud side passes the archive's ids and the revision read from its metadata.
    /// </summary>
    internal void UpdateSyncedState(long archiveRevision, string archiveUuid, string archiveFileId, string json)
    {
        _newAccountInitializationPending = false;
        var state = _state ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        state.Revision = Math.Max(archiveRevision, state.Revision);
        state.ArchiveUuid = archiveUuid ?? "";
        state.ArchiveFileId = archiveFileId ?? "";
        state.HasServerSave = true;
        state.NewAccountInitializationPending = false;
        state.AccountIdentityHash = _accountIdentityHash;
        state.LastSyncedPayloadHash = ComputeHash(json);
        state.LastSyncedUnixSeconds = GetUnixSeconds();
        WriteRuntimeState();
    }

    /// <summary>Records that the pair has no cloud archive; <paramref name="resetRevision"/> also forgets the archive's ids and revision.</summary>
    internal void MarkNoServerSave(bool resetRevision)
    {
        var state = _state ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        if (resetRevision)
        {
            state.Revision = 0;
            state.ArchiveUuid = "";
            state.ArchiveFileId = "";
        }

        state.AccountIdentityHash = _accountIdentityHash;
        state.HasServerSave = false;
        state.NewAccountInitializationPending = _newAccountInitializationPending;
        state.LastSyncedPayloadHash = "";
        state.LastSyncedUnixSeconds = GetUnixSeconds();
        WriteRuntimeState();
    }

    /// <summary>True when the state on disk belongs to another account or server.</summary>
    internal bool IsBoundToDifferentAccount() =>
        _state is not null
        && !string.IsNullOrWhiteSpace(_state.AccountIdentityHash)
        && !string.Equals(_state.AccountIdentityHash, _accountIdentityHash, StringComparison.Ordinal);

    /// <summary>Copies the save aside just before the cloud copy replaces it.</summary>
    internal void BackupLocalSave()
    {
        var path = InstanceLocalSavePath;
        if (File.Exists(path))
        {
            File.Copy(path, path + BeforeCloudSuffix, overwrite: true);
        }
    }

    /// <summary>Copies the save aside and starts the pair over with the first save of a new account.</summary>
    internal void ResetLocalSaveForNewAccount()
    {
        var path = InstanceLocalSavePath;
        if (File.Exists(path))
        {
            File.Copy(path, path + BeforeAccountSwitchSuffix, overwrite: true);
        }

        WriteTextAtomically(path, NewAccountSaveJson);
    }

    /// <summary>Whole seconds from 1970-01-01 UTC to now, truncated.</summary>
    internal long GetUnixSeconds() => (_timeProvider.GetUtcNow().UtcTicks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
}
