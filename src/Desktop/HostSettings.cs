namespace Desktop;

/// <summary>
/// The host's built-in settings ("Desktop/HostSettings"): whether to play offline from the
/// built-in release, and whether and where to start the local services in-process. The command
/// line overrides each of them.
/// </summary>
internal sealed class HostSettings
{
    public const string ResourcePath = "Desktop/HostSettings";

    /// <summary>The port the served release's content root names.</summary>
    public const int DefaultServicesPort = 5443;

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private bool _offline;
    private bool _startServices = true;
    private int _servicesPort = DefaultServicesPort;
#pragma warning restore IDE0044, CS0649

    public bool Offline => _offline;

    public bool StartServices => _startServices;

    public int ServicesPort => _servicesPort is > 0 and <= 65535 ? _servicesPort : DefaultServicesPort;
}
