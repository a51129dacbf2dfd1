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

    // The bound pair with its state and flags; replaced as a whole by each binding, so an
    // operation that holds the previous one keeps working on its own pair.
    private VaskCloudSaveBinding _binding = VaskCloudSaveBinding.Unbound(null);
    private bool _initialized;
    private bool _callbackRegistered;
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
            if (instance is not null && !string.IsNullOrWhiteSpace(instance._binding.LocalSavePath))
            {
                return instance._binding.LocalSavePath;
            }

            return Path.Combine(instance?.DataFolder ?? PersistentDataFolder, LocalSaveFileName);
        }
    }

    /// <summary>A cloud archive exists for the bound pair, as far as the sync state knows.</summary>
    public bool HasServerSave => _binding.State is { HasServerSave: true };

    /// <summary>Highest revision known for the cloud archive; 0 without a state.</summary>
    public long CurrentRevision => _binding.State?.Revision ?? 0;

    /// <summary>
    /// The bound pair has neither a cloud archive nor a local save, and downloaded code has not
    /// yet created the first save.
    /// </summary>
    public bool NewAccountInitializationPending => _binding.NewAccountInitializationPending;

    internal string DataFolder => _persistentDataFolderOverride ?? PersistentDataFolder;

    internal string AccountIdentityHash => _binding.AccountIdentityHash;

    internal string ServerId => _binding.ServerId;

    internal string ArchiveName => _binding.ArchiveName;

    internal string InstanceLocalSavePath => SavePathOf(_binding);

    internal string RuntimeStatePath => StatePathOf(_binding);

    internal VaskCloudSaveRuntimeState? State => _binding.State;

    internal bool IsReady => _binding.Ready;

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

        var statePath = Path.Combine(folder, RuntimeStateFileName);
        var state = ReadRuntimeState(statePath);
        var binding = new VaskCloudSaveBinding(server, BuildArchiveName(server), ComputeIdentityHash(account, server), Path.Combine(folder, LocalSaveFileName), statePath, state);
        binding.NewAccountInitializationPending = IsPendingNewAccountOf(binding, state);

        // A new binding is not ready until its own start-up sync has run.
        _binding = binding;
    }

    /// <summary>Called by downloaded code once it has created the first save of a new account; uploads nothing.</summary>
    public void CompleteNewAccountInitialization()
    {
        var binding = _binding;
        binding.NewAccountInitializationPending = false;
        var state = binding.State ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        state.AccountIdentityHash = binding.AccountIdentityHash;
        state.NewAccountInitializationPending = false;
        WriteRuntimeState(binding);
    }

    /// <summary>
    /// The store's share of initialisation: the persistent data folder exists and the state is a
    /// fresh record. The cloud side checks its preconditions and registers its callback around it.
    /// </summary>
    internal void InitializeStore()
    {
        Directory.CreateDirectory(DataFolder);
        _binding.State = new VaskCloudSaveRuntimeState();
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
        if (!_binding.IsBound)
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

    /// <summary>The bound pair's state file's record (see <see cref="ReadRuntimeState(string)"/>).</summary>
    internal VaskCloudSaveRuntimeState ReadRuntimeState() => ReadRuntimeState(RuntimeStatePath);

    /// <summary>A state file's record; a missing, empty or unreadable file gives a fresh one (the latter with a warning).</summary>
    internal static VaskCloudSaveRuntimeState ReadRuntimeState(string path)
    {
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

    internal void WriteRuntimeState() => WriteRuntimeState(_binding);

    /// <summary>
    /// Writes the binding's state to its file. When the component has meanwhile been bound again
    /// to the same pair, that binding takes the state just written, as if it had read the file
    /// now, so it does not go on from what the file held before.
    /// </summary>
    internal void WriteRuntimeState(VaskCloudSaveBinding binding)
    {
        var state = binding.State ??= new VaskCloudSaveRuntimeState();
        WriteTextAtomically(StatePathOf(binding), JsonSerializer.Serialize(state, StateJsonOptions));
        var current = _binding;
        if (!ReferenceEquals(current, binding) && binding.IsBound && string.Equals(current.AccountIdentityHash, binding.AccountIdentityHash, StringComparison.Ordinal))
        {
            current.State = state;
            current.NewAccountInitializationPending = IsPendingNewAccountOf(current, state);
        }
    }

    /// <summary>Records for the bound pair that its save and the cloud archive both hold <paramref name="json"/>.</summary>
    internal void UpdateSyncedState(long archiveRevision, string archiveUuid, string archiveFileId, string json) =>
        UpdateSyncedState(_binding, archiveRevision, archiveUuid, archiveFileId, json);

    /// <summary>
    /// Records that the pair's save and its cloud archive both hold <paramref name="json"/>. The
    /// cloud side passes the archive's ids and the revision read from its metadata.
    /// </summary>
    internal void UpdateSyncedState(VaskCloudSaveBinding binding, long archiveRevision, string archiveUuid, string archiveFileId, string json)
    {
        binding.NewAccountInitializationPending = false;
        var state = binding.State ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        state.Revision = Math.Max(archiveRevision, state.Revision);
        state.ArchiveUuid = archiveUuid ?? "";
        state.ArchiveFileId = archiveFileId ?? "";
        state.HasServerSave = true;
        state.NewAccountInitializationPending = false;
        state.AccountIdentityHash = binding.AccountIdentityHash;
        state.LastSyncedPayloadHash = ComputeHash(json);
        state.LastSyncedUnixSeconds = GetUnixSeconds();
        WriteRuntimeState(binding);
    }

    internal void MarkNoServerSave(bool resetRevision) => MarkNoServerSave(_binding, resetRevision);

    /// <summary>Records that the pair has no cloud archive; <paramref name="resetRevision"/> also forgets the archive's ids and revision.</summary>
    internal void MarkNoServerSave(VaskCloudSaveBinding binding, bool resetRevision)
    {
        var state = binding.State ??= new VaskCloudSaveRuntimeState();
        state.Version = RuntimeStateVersion;
        if (resetRevision)
        {
            state.Revision = 0;
            state.ArchiveUuid = "";
            state.ArchiveFileId = "";
        }

        state.AccountIdentityHash = binding.AccountIdentityHash;
        state.HasServerSave = false;
        state.NewAccountInitializationPending = binding.NewAccountInitializationPending;
        state.LastSyncedPayloadHash = "";
        state.LastSyncedUnixSeconds = GetUnixSeconds();
        WriteRuntimeState(binding);
    }

    internal bool IsBoundToDifferentAccount() => IsBoundToDifferentAccount(_binding);

    /// <summary>True when the binding's state on disk belongs to another account or server.</summary>
    internal static bool IsBoundToDifferentAccount(VaskCloudSaveBinding binding) =>
        binding.State is { } state
        && !string.IsNullOrWhiteSpace(state.AccountIdentityHash)
        && !string.Equals(state.AccountIdentityHash, binding.AccountIdentityHash, StringComparison.Ordinal);

    internal void BackupLocalSave() => BackupLocalSave(SavePathOf(_binding));

    /// <summary>Copies the save aside just before the cloud copy replaces it.</summary>
    internal static void BackupLocalSave(string savePath)
    {
        if (File.Exists(savePath))
        {
            File.Copy(savePath, savePath + BeforeCloudSuffix, overwrite: true);
        }
    }

    internal void ResetLocalSaveForNewAccount() => ResetLocalSaveForNewAccount(SavePathOf(_binding));

    /// <summary>Copies the save aside and starts the pair over with the first save of a new account.</summary>
    internal static void ResetLocalSaveForNewAccount(string savePath)
    {
        if (File.Exists(savePath))
        {
            File.Copy(savePath, savePath + BeforeAccountSwitchSuffix, overwrite: true);
        }

        WriteTextAtomically(savePath, NewAccountSaveJson);
    }

    /// <summary>The binding's save file; the root save while unbound.</summary>
    internal string SavePathOf(VaskCloudSaveBinding binding) =>
        string.IsNullOrWhiteSpace(binding.LocalSavePath) ? Path.Combine(DataFolder, LocalSaveFileName) : binding.LocalSavePath;

    /// <summary>The binding's state file; the root state file while unbound.</summary>
    internal string StatePathOf(VaskCloudSaveBinding binding) =>
        string.IsNullOrWhiteSpace(binding.RuntimeStatePath) ? Path.Combine(DataFolder, UnboundRuntimeStateFileName) : binding.RuntimeStatePath;

    /// <summary>The new-account flag a binding restores from a state: only from its own pair's state.</summary>
    private static bool IsPendingNewAccountOf(VaskCloudSaveBinding binding, VaskCloudSaveRuntimeState state) =>
        string.Equals(state.AccountIdentityHash, binding.AccountIdentityHash, StringComparison.Ordinal) && state.NewAccountInitializationPending;

    /// <summary>Whole seconds from 1970-01-01 UTC to now, truncated.</summary>
    internal long GetUnixSeconds() => (_timeProvider.GetUtcNow().UtcTicks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
}
