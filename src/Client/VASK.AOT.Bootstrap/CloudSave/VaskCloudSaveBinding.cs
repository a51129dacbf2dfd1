namespace VASK.AOT.Bootstrap;

/// <summary>
/// One binding of the cloud save to an account and a game server: the pair's names and files,
/// its sync state in memory and what the component knows of it (new account, ready, a pause
/// upload still owed). A cloud operation takes the binding current when it starts and works on
/// it to its last step, so binding the component to another pair meanwhile can never move one
/// pair's save into another pair's archive, state or local file.
/// </summary>
internal sealed class VaskCloudSaveBinding
{
    public VaskCloudSaveBinding(string serverId, string archiveName, string accountIdentityHash, string localSavePath, string runtimeStatePath, VaskCloudSaveRuntimeState? state)
    {
        ServerId = serverId;
        ArchiveName = archiveName;
        AccountIdentityHash = accountIdentityHash;
        LocalSavePath = localSavePath;
        RuntimeStatePath = runtimeStatePath;
        State = state;
    }

    /// <summary>The trimmed game server id; empty while unbound.</summary>
    public string ServerId { get; }

    /// <summary>The name of the pair's cloud archive; empty while unbound.</summary>
    public string ArchiveName { get; }

    /// <summary>The pair's identity hash; empty while unbound.</summary>
    public string AccountIdentityHash { get; }

    /// <summary>The pair's save file; empty while unbound (the component then uses the root file).</summary>
    public string LocalSavePath { get; }

    /// <summary>The pair's sync state file; empty while unbound (the component then uses the root file).</summary>
    public string RuntimeStatePath { get; }

    /// <summary>The pair's sync state as last read or written; none before the store is initialised.</summary>
    public VaskCloudSaveRuntimeState? State { get; set; }

    /// <summary>The pair has neither a cloud archive nor a local save, and downloaded code has not yet created the first save.</summary>
    public bool NewAccountInitializationPending { get; set; }

    /// <summary>The start-up sync of this binding has completed.</summary>
    public bool Ready { get; set; }

    /// <summary>The last pause upload of this binding failed, so the local save still waits to be uploaded.</summary>
    public bool PauseUploadOwed { get; set; }

    public bool IsBound => AccountIdentityHash.Length > 0 && LocalSavePath.Length > 0;

    /// <summary>No pair: the root files of the persistent data folder.</summary>
    public static VaskCloudSaveBinding Unbound(VaskCloudSaveRuntimeState? state) => new("", "", "", "", "", state);
}
