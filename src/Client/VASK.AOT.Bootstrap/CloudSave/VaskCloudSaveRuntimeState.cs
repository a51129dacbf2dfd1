namespace VASK.AOT.Bootstrap;

/// <summary>
/// What was last synchronised with the cloud archive for one account and server. Serialised as
/// indented JSON whose keys are the field names, in declaration order; missing keys keep the
/// values below.
/// </summary>
public sealed class VaskCloudSaveRuntimeState
{
    /// <summary>Record version; always written as <see cref="VaskTapCloudSaveRuntime.RuntimeStateVersion"/>.</summary>
    public int Version = VaskTapCloudSaveRuntime.RuntimeStateVersion;

    /// <summary>Highest revision known for the cloud archive.</summary>
    public long Revision;

    public string ArchiveUuid = "";

    public string ArchiveFileId = "";

    /// <summary>Identity hash of the account and server that own this state.</summary>
    public string AccountIdentityHash = "";

    public bool HasServerSave;

    public bool NewAccountInitializationPending;

    /// <summary>Upper-case hexadecimal SHA-256 of the last JSON synchronised, or "".</summary>
    public string LastSyncedPayloadHash = "";

    /// <summary>UTC seconds since 1970 of the last synchronisation or marking.</summary>
    public long LastSyncedUnixSeconds;
}
