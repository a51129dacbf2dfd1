using Services.Commerce;
using Services.Session;
using Services.Storage;
using Services.TapTap;

namespace Services.Hosting;

/// <summary>
/// The game's stand-in services linked as in play: the session service checks TapTap tokens with
/// the TapTap stand-in, and the commerce endpoints check orders with its store. With a state
/// folder they keep what real ones would keep across restarts (roles, cloud archives and
/// payments, grants) in one database there (<see cref="ServiceDatabase.FileName"/>); the state
/// files of earlier versions found there are brought into it at its first start. Without one
/// everything is in memory.
/// </summary>
public sealed class StandInServices : IDisposable
{
    /// <param name="stateFolder">The services' state folder; none keeps their state in memory only.</param>
    /// <param name="tapTapClients">The games the TapTap stand-in signs players in for.</param>
    /// <exception cref="ServiceStateException">The database (or a state file to bring in) cannot be read; it is left as it is.</exception>
    public StandInServices(string? stateFolder, IEnumerable<(string Id, string Token)> tapTapClients)
    {
        ArgumentNullException.ThrowIfNull(tapTapClients);
        StateFolder = stateFolder is null ? null : Path.GetFullPath(stateFolder);
        if (StateFolder is { } folder)
        {
            Database = ServiceDatabase.Open(folder, database => LegacyStateFiles.Import(folder, database));
            try
            {
                LegacyStateFiles.SetAsideIfImported(folder, Database);
            }
            catch
            {
                Database.Dispose();
                throw;
            }
        }
        else
        {
            Database = ServiceDatabase.InMemory();
        }

        Session = new SessionServiceState(database: Database);
        TapTap = new TapTapServiceState(database: Database);
        foreach (var (id, token) in tapTapClients)
        {
            TapTap.RegisterClient(id, token);
        }

        Session.VerifyTokensWith(TapTap);
        Commerce = new CommerceServiceState(Session, Database);
        Commerce.VerifyPaymentsWith(TapTap);
    }

    public string? StateFolder { get; }

    /// <summary>Where the three services keep their state.</summary>
    public ServiceDatabase Database { get; }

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

    public void Dispose() => Database.Dispose();
}
