namespace Platform.Content;

/// <summary>Host mode: remote content server, local cache and optional built-in files.</summary>
public sealed class HostModeOptions
{
    public HostModeOptions(IRemoteAddressProvider remoteAddresses)
    {
        RemoteAddresses = remoteAddresses;
    }

    public IRemoteAddressProvider RemoteAddresses { get; }

    /// <summary>Cache root; the manager's settings give it when absent.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Root of built-in package files; none when absent.</summary>
    public string? BuiltInRoot { get; init; }
}
