namespace VASK.AOT.Bootstrap;

/// <summary>
/// The cloud archive's extra text: compact JSON whose keys are the field names, in declaration
/// order. Only <see cref="Revision"/> is ever read back.
/// </summary>
public sealed class VaskCloudSaveMetadata
{
    /// <summary>Always <see cref="VaskTapCloudSaveRuntime.RuntimeStateVersion"/>.</summary>
    public int Version = VaskTapCloudSaveRuntime.RuntimeStateVersion;

    /// <summary>The uploaded save's top-level "Version" (0 when unreadable).</summary>
    public int SaveVersion;

    public long Revision;

    /// <summary>UTC seconds since 1970 at the upload.</summary>
    public long SavedAtUnixSeconds;

    /// <summary>Upper-case hexadecimal SHA-256 of the uploaded JSON.</summary>
    public string PayloadHash = "";

    /// <summary>The engine's name of the running platform.</summary>
    public string Platform = "";

    public string ServerId = "";
}
