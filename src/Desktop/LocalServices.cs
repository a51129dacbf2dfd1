using System.Net.Sockets;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using QEN.Game.Infrastructure.HotUpdate;
using Services.Certificates;
using Services.Hosting;
using Services.Session;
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
        [HotUpdateBootstrapSettings.ResourcePath, VaskSessionSettings.ResourcesPath, VaskTapSdkSettings.ResourcesPath];

    /// <summary>Starts the services on the port; a port in use gives a clear error and no host.</summary>
    public static async Task<LocalServicesHost?> StartAsync(int port)
    {
        var content = Path.Combine(ServedReleaseFolder, "content");
        var releases = Path.Combine(ServedReleaseFolder, "releases");
        if (!Directory.Exists(content) || !Directory.Exists(releases))
        {
            EngineLog.Error($"[Desktop] The served release is missing beside the host ({ServedReleaseFolder}); build the solution, or run with --offline.");
            return null;
        }

        var options = new LocalServicesOptions
        {
            Port = port,
            ContentFolder = content,
            ReleasesFolder = releases,
            Log = line => EngineLog.Info(line),
        };
        var session = new SessionServiceState();
        options.EndpointMappers.Add(app => app.MapSessionService(session));
        try
        {
            var host = await LocalServicesHost.StartAsync(options);
            EngineLog.Info($"[Desktop] Local services at {host.BaseAddress}");
            return host;
        }
        catch (DevelopmentCertificateException ex)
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

    /// <summary>Points the client's settings records at services on the given address, trusting their development root.</summary>
    public static void PointClientAt(HostConfiguration configuration, Uri baseAddress, string rootCertificatePath, string releaseAddressTemplate)
    {
        configuration
            .Set(HotUpdateBootstrapSettings.ResourcePath, "releaseManifestUrl", releaseAddressTemplate)
            .Set(HotUpdateBootstrapSettings.ResourcePath, "pinnedRootCertificatePath", rootCertificatePath)
            .Set(VaskSessionSettings.ResourcesPath, "serviceBaseUrl", baseAddress.ToString().TrimEnd('/'))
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
