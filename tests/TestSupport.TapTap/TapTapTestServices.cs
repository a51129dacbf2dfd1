using Platform.TapTap;
using Services.Commerce;
using Services.Hosting;
using Services.Session;
using Services.Storage;
using Services.TapTap;

namespace TestSupport.TapTap;

/// <summary>
/// The session and TapTap services in this process on a free port, linked as the desktop host
/// links them (the session service checks every TapTap token with the TapTap service), with one
/// game registered. Certificates live below a folder of the fixture's own.
/// </summary>
public sealed class TapTapTestServices : IAsyncDisposable
{
    public const string ClientId = "test-client";
    public const string ClientToken = "test-client-token";

    private readonly string _root;

    private TapTapTestServices(string root, LocalServicesHost host, SessionServiceState session, TapTapServiceState tapTap)
    {
        _root = root;
        Host = host;
        Session = session;
        TapTap = tapTap;
    }

    public LocalServicesHost Host { get; }

    public SessionServiceState Session { get; }

    public TapTapServiceState TapTap { get; }

    /// <summary>The folder of the TapTap service's database (token secret, cloud archives).</summary>
    public string DataFolder => Path.Combine(_root, "taptap");

    /// <summary>The game server's commerce endpoints, checking orders with the TapTap store's payments.</summary>
    public CommerceServiceState Commerce { get; private init; } = null!;

    public static async Task<TapTapTestServices> StartAsync()
    {
        var root = TestFiles.NewFolder("taptap-services");
        var session = new SessionServiceState();
        // On disk, as the hosts keep it: the cloud archives go through the real database.
        var tapTap = new TapTapServiceState(database: ServiceDatabase.Open(Path.Combine(root, "taptap")));
        tapTap.RegisterClient(ClientId, ClientToken);
        session.VerifyTokensWith(tapTap);
        var options = new LocalServicesOptions { Port = 0, CertificateFolder = Path.Combine(root, "certs") };
        options.EndpointMappers.Add(app => app.MapSessionService(session));
        options.EndpointMappers.Add(app => app.MapTapTapService(tapTap));
        var commerce = new CommerceServiceState(session);
        commerce.VerifyPaymentsWith(tapTap);
        options.EndpointMappers.Add(app => app.MapCommerceService(commerce));
        return new TapTapTestServices(root, await LocalServicesHost.StartAsync(options), session, tapTap) { Commerce = commerce };
    }

    /// <summary>An SDK talking to these services, keeping its account in <paramref name="dataFolder"/>.</summary>
    public TapSdk CreateSdk(string dataFolder, string? approvedAccount = null) => new(new TapSdkHostOptions
    {
        ServiceAddress = Host.BaseAddress,
        PinnedRootCertificatePath = Host.RootCertificatePath,
        DataFolder = dataFolder,
        AutoApproveAccount = approvedAccount,
    });

    public static TapSdkOptions CoreOptions => new() { ClientId = ClientId, ClientToken = ClientToken };

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        TestFiles.DeleteFolder(_root);
    }
}
