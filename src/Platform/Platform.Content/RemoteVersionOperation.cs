namespace Platform.Content;

/// <summary>The answer of a remote version request.</summary>
public sealed class RemoteVersionOperation : ContentOperation
{
    /// <summary>The version the content server publishes; empty until succeeded.</summary>
    public string PackageVersion { get; internal set; } = string.Empty;
}
