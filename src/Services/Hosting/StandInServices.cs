using Services.Commerce;
using Services.Session;
using Services.Storage;
using Services.TapTap;

namespace Services.Hosting;

/// <summary>
/// The game's stand-in services linked as in play: the session service checks TapTap tokens with
/// the TapTap stand-in, and the commerce endpoints check orders with its store. With a state
/// folder each service keeps what a real one would keep across restarts (roles, cloud archives
/// and payments, grants) in a folder of its own below it; without one everything is in memory.
/// </summary>
public sealed class StandInServices
{
    public const string SessionFolderName = "session";
    public const string TapTapFolderName = "taptap";
    public const string CommerceFolderName = "commerce";

    /// <param name="stateFolder">The services' state folder; none keeps their state in memory only.</param>
    /// <param name="tapTapClients">The games the TapTap stand-in signs players in for.</param>
    /// <exception cref="ServiceStateException">A kept state file cannot be read; it is left as it is.</exception>
    public StandInServices(string? stateFolder, IEnumerable<(string Id, string Token)> tapTapClients)
    {
        ArgumentNullException.ThrowIfNull(tapTapClients);
        StateFolder = stateFolder is null ? null : Path.GetFullPath(stateFolder);
        Session = new SessionServiceState(dataFolder: FolderOf(SessionFolderName));
        TapTap = new TapTapServiceState(dataFolder: FolderOf(TapTapFolderName));
        foreach (var (id, token) in tapTapClients)
        {
            TapTap.RegisterClient(id, token);
        }

        Session.VerifyTokensWith(TapTap);
        Commerce = new CommerceServiceState(Session, FolderOf(CommerceFolderName));
        Commerce.VerifyPaymentsWith(TapTap);
    }

    public string? StateFolder { get; }

    public SessionServiceState Session { get; }

    public TapTapServiceState TapTap { get; }

    public CommerceServiceState Commerce { get; }

    /// <summary>Serves the three services from the host these options start.</summary>
    public void MapInto(LocalServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.EndpointMappers.Add(app => app.MapSessionService(Session));
        options.EndpointMappers.Add(app => app.MapTapTapService(TapTap));
        options.EndpointMappers.Add(app => app.MapCommerceService(Commerce));
    }

    private string? FolderOf(string name) => StateFolder is null ? null : Path.Combine(StateFolder, name);
}
