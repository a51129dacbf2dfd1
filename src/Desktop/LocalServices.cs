using System.Net.Sockets;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Purchasing;
using Platform.TapTap;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Boot;
using Services.Certificates;
using Services.Hosting;
using Services.Storage;
using Services.TapTap;
using VASK.AOT.Bootstrap;

namespace Desktop;

/// <summary>
/// The local services the client talks to, started in-process on 127.0.0.1 from the served
/// release beside the executable, or already running elsewhere on the same port. Either way the
/// client's built-in settings records are pointed at them through the host configuration.
/// </summary>
internal static class LocalServices
{
    /// <summary>The served release copied beside the executable at build time.</summary>
    public static string ServedReleaseFolder => Path.Combine(AppContext.BaseDirectory, "Release");

    /// <summary>The client's records <see cref="PointClientAt"/> fills.</summary>
    public static readonly string[] ConfiguredRecords =
        [HotUpdateBootstrapSettings.ResourcePath, VaskSessionSettings.ResourcesPath, HotUpdateStartup.SettingsResourcePath, VaskTapSdkSettings.ResourcesPath];

    /// <summary>
    /// The login shell's record: the host fills none of it, but the shell reaches the TapTap SDK
    /// (installed once the services' address is known) after reading it, without reading any of
    /// <see cref="ConfiguredRecords"/> first.
    /// </summary>
    public static readonly string[] RecordsBeforeTapSdk = [AppBootstrapSettings.ResourcePath];

    /// <summary>
    /// The TapTap clients the stand-in signs players in for: the game's (id and token from its own
    /// settings record) and the login shell's, which signs in as a game of its own.
    /// </summary>
    public static IReadOnlyList<(string Id, string Token)> TapTapClients()
    {
        var clients = new List<(string Id, string Token)>();
        if (BuiltInResources.LoadSettings<VaskTapSdkSettings>(VaskTapSdkSettings.ResourcesPath) is { ClientId: { Length: > 0 } id, ClientToken: { Length: > 0 } token })
        {
            clients.Add((id, token));
        }

        if (BuiltInResources.LoadSettings<AppBootstrapSettings>(AppBootstrapSettings.ResourcePath) is { ClientId: { Length: > 0 } shellId, ClientToken: { Length: > 0 } shellToken })
        {
            clients.Add((shellId, shellToken));
        }

        return clients;
    }

    /// <summary>
    /// The folder below the client's data folder where the in-process services keep their state
    /// (roles, cloud archives, payments, grants): a fresh data folder is a fresh world, and a
    /// relaunch finds what the last run left. The certificates stay in the shared development folder.
    /// </summary>
    public static string StateFolderOf(string dataFolder) => Path.Combine(dataFolder, "LocalServices");

    /// <summary>Starts the services on the port; a port in use or unreadable service state gives a clear error and no host.</summary>
    /// <param name="port">The port to listen on; 0 picks a free one.</param>
    /// <param name="tapTapClients">The clients the TapTap stand-in signs players in for (<see cref="TapTapClients"/>).</param>
    /// <param name="stateFolder">Where the services keep their state (<see cref="StateFolderOf"/>).</param>
    /// <param name="compliance">How the TapTap stand-in answers compliance checks; none keeps its default (passed).</param>
    /// <param name="servesRelease">False for offline play: the release and content servers are left out when the served release is missing.</param>
    public static async Task<LocalServicesHost?> StartAsync(int port, IReadOnlyList<(string Id, string Token)> tapTapClients, string stateFolder, TapTapComplianceScript? compliance = null, bool servesRelease = true)
    {
        var content = Path.Combine(ServedReleaseFolder, "content");
        var releases = Path.Combine(ServedReleaseFolder, "releases");
        var hasRelease = Directory.Exists(content) && Directory.Exists(releases);
        if (!hasRelease && servesRelease)
        {
            EngineLog.Error($"[Desktop] The served release is missing beside the host ({ServedReleaseFolder}); build the solution, or run with --offline.");
            return null;
        }

        var options = new LocalServicesOptions
        {
            Port = port,
            ContentFolder = hasRelease ? content : null,
            ReleasesFolder = hasRelease ? releases : null,
            Log = line => EngineLog.Info(line),
        };
        try
        {
            // The TapTap stand-in signs players in for this game (its client id and token come from
            // the game's own settings record) and checks the tokens the session service is given.
            var services = new StandInServices(stateFolder, tapTapClients);
            if (compliance is not null)
            {
                services.TapTap.DefaultCompliance = compliance;
            }

            services.MapInto(options);
            // The host closes the services' database once it has stopped (or failed to start).
            options.OwnedResources.Add(services);
            EngineLog.Info($"[Desktop] Local services keep their state in {stateFolder}");
            var host = await LocalServicesHost.StartAsync(options);
            EngineLog.Info($"[Desktop] Local services at {host.BaseAddress}");
            return host;
        }
        catch (Exception ex) when (ex is DevelopmentCertificateException or ServiceStateException)
        {
            EngineLog.Error($"[Desktop] {ex.Message}");
            return null;
        }
        catch (Exception ex) when (IsAddressInUse(ex))
        {
            EngineLog.Error($"[Desktop] Port {port} on 127.0.0.1 is already in use, so the local services cannot start. "
                + "Stop whatever holds it, run with --port N to start them on another port (0 picks a free one), "
                + "with --no-services to use services already running there, or with --offline.");
            return null;
        }
    }

    /// <summary>
    /// Points the client's settings records at services on the given address, trusting their
    /// development root. The records it fills are the ones <see cref="ConfiguredRecords"/> names.
    /// </summary>
    public static void PointClientAt(HostConfiguration configuration, Uri baseAddress, string rootCertificatePath, string releaseAddressTemplate)
    {
        configuration
            .Set(HotUpdateBootstrapSettings.ResourcePath, "releaseManifestUrl", releaseAddressTemplate)
            .Set(HotUpdateBootstrapSettings.ResourcePath, "pinnedRootCertificatePath", rootCertificatePath)
            .Set(VaskSessionSettings.ResourcesPath, "serviceBaseUrl", baseAddress.ToString().TrimEnd('/'))
            .Set(VaskSessionSettings.ResourcesPath, "pinnedRootCertificatePath", rootCertificatePath)
            // The login shell's settings-driven hot update asks this content server for its packages.
            .Set(HotUpdateStartup.SettingsResourcePath, "cdnRootUrl", new Uri(baseAddress, "content").ToString())
            // The consent prompt's agreement link and the required-update prompt's store page.
            .Set(VaskTapSdkSettings.ResourcesPath, "privacyAgreementUrl", new Uri(baseAddress, "privacy").ToString())
            .Set(HotUpdateBootstrapSettings.ResourcePath, "androidUpdateUrl", new Uri(baseAddress, "store/android").ToString());
    }

    /// <summary>
    /// Services started by someone else on this machine use the shared development root; gives
    /// the root's path. The client needs only its public part, which running services have
    /// written: the private keys are loaded (and made, when there are none yet) only without it.
    /// </summary>
    public static string PointClientAtRunningServices(HostConfiguration configuration, int port)
    {
        var baseAddress = new Uri($"https://127.0.0.1:{port}/");
        var published = Path.Combine(DevelopmentCertificates.DefaultFolder, DevelopmentCertificates.RootCertificateFileName);
        var root = File.Exists(published) ? published : DevelopmentCertificates.LoadOrCreate(DevelopmentCertificates.DefaultFolder).RootCertificatePath;
        PointClientAt(configuration, baseAddress, root, baseAddress + new LocalServicesOptions().ReleaseRouteTemplate.TrimStart('/'));
        return root;
    }

    /// <summary>
    /// Installs the TapTap SDK for the process, talking to the services at the address; with an
    /// account name, logins are approved for that account without the login panel. With a
    /// handler (one that trusts the same root) the SDK sends through it, else through its own.
    /// </summary>
    public static TapSdk InstallTapSdk(Uri baseAddress, string? rootCertificatePath, string dataFolder, string? approvedAccount, HttpMessageHandler? handler)
    {
        var sdk = new TapSdk(new TapSdkHostOptions
        {
            ServiceAddress = baseAddress,
            PinnedRootCertificatePath = rootCertificatePath,
            DataFolder = dataFolder,
            AutoApproveAccount = approvedAccount,
            HttpHandler = handler,
        });
        TapSdk.Install(sdk);
        return sdk;
    }

    /// <summary>
    /// Installs the purchasing service for the process, keeping unconfirmed purchases in the data
    /// folder; <paramref name="pay"/> answers payments without the panel (true pays, false cancels).
    /// </summary>
    public static PurchasingService InstallPurchasing(string dataFolder, bool? pay)
    {
        var service = new PurchasingService(new PurchasingHostOptions
        {
            DataFolder = dataFolder,
            PaymentPrompt = pay is { } answer ? PurchasingHostOptions.Always(answer) : null,
        });
        PurchasingService.Install(service);
        return service;
    }

    /// <summary>Offline play from the built-in release, whatever the start-up's own record says.</summary>
    public static void PlayOffline(HostConfiguration configuration) =>
        configuration.Set(VaskAotBootstrap.HotUpdateSettingsPath, "forceOfflinePlayMode", true);

    private static bool IsAddressInUse(Exception ex)
    {
        for (var e = (Exception?)ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                || (e is IOException && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }

        return false;
    }
}
