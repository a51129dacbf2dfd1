using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Services.Certificates;
using Services.Content;
using Services.Controls;
using Services.Faults;
using Services.Pages;

namespace Services.Hosting;

/// <summary>The local services, running in this process on 127.0.0.1 over HTTPS.</summary>
public sealed class LocalServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DevelopmentCertificates _certificates;
    private readonly IDisposable[] _owned;

    private LocalServicesHost(WebApplication app, DevelopmentCertificates certificates, Uri baseAddress, LocalServicesOptions options, FaultInjector faults)
    {
        _app = app;
        _certificates = certificates;
        _owned = options.OwnedResources.ToArray();
        BaseAddress = baseAddress;
        Faults = faults;
        RootCertificate = certificates.RootPublic();
        ContentRootAddress = new Uri(options.PublicAddress ?? baseAddress, options.ContentPath.Trim('/') + "/").ToString().TrimEnd('/');
        ReleaseAddressTemplate = baseAddress.ToString().TrimEnd('/') + "/" + options.ReleaseRouteTemplate.TrimStart('/');
    }

    /// <summary>"https://127.0.0.1:{port}/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The development root certificate, public part only.</summary>
    public X509Certificate2 RootCertificate { get; }

    /// <summary>Path of the root certificate file (PEM) that clients pin.</summary>
    public string RootCertificatePath => _certificates.RootCertificatePath;

    /// <summary>The content root address, without a trailing '/'.</summary>
    public string ContentRootAddress { get; }

    /// <summary>The release manifest address template with "{platform}" (and "{channel}").</summary>
    public string ReleaseAddressTemplate { get; }

    /// <summary>Per-file fault injection and request counts.</summary>
    public FaultInjector Faults { get; }

    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The certificates are read (or made) while the application is built: both are first-use
        // work of a few tens of milliseconds, and only the listener needs the certificate.
        var loadCertificates = Task.Run(() => DevelopmentCertificates.LoadOrCreate(options.CertificateFolder, options.RegenerateCertificates), cancellationToken);
        DevelopmentCertificates? certificates = null;
        // Nothing reads configuration files, so none is watched for changes: watching would set up
        // a recursive file watcher over the whole application folder at every start.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        if (!options.FrameworkLogging)
        {
            builder.Logging.ClearProviders();
        }

        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.DrainTime);
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(https =>
                https.ServerCertificateSelector = (_, _) => certificates?.Server)));
        foreach (var configure in options.ServiceConfigurators)
        {
            configure(builder);
        }

        var app = builder.Build();
        var faults = new FaultInjector();
        string? contentRoot = null;
        if (options.ContentFolder is not null)
        {
            app.MapContent(options.ContentPath, options.ContentFolder, faults);
        }

        if (options.ReleasesFolder is not null)
        {
            // Served beside the content, a release names this host's own content root, known once it listens.
            app.MapReleases(options.ReleaseRouteTemplate, options.ReleasesFolder, faults, options.ContentFolder is null ? null : () => contentRoot!);
        }

        app.MapPages();
        if (options.Controls)
        {
            app.MapFaultControls(faults);
        }

        foreach (var map in options.EndpointMappers)
        {
            map(app);
        }

        try
        {
            certificates = await loadCertificates;
            options.Log?.Invoke($"[Services] Development root certificate: {certificates.RootCertificatePath}");
            await app.StartAsync(cancellationToken);
        }
        catch (Exception ex) when (ServicePortInUseException.IsAddressInUse(ex))
        {
            await app.DisposeAsync();
            certificates?.Dispose();
            DisposeAll(options.OwnedResources);
            throw new ServicePortInUseException(options.Port, ex);
        }
        catch
        {
            await app.DisposeAsync();
            if (loadCertificates.IsCompletedSuccessfully)
            {
                loadCertificates.Result.Dispose();
            }

            DisposeAll(options.OwnedResources);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var baseAddress = new Uri(address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
        options.Log?.Invoke($"[Services] Listening on {baseAddress}");
        var host = new LocalServicesHost(app, certificates, baseAddress, options, faults);
        contentRoot = host.ContentRootAddress;
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificates.Dispose();
        RootCertificate.Dispose();
        DisposeAll(_owned);
    }

    private static void DisposeAll(IEnumerable<IDisposable> owned)
    {
        foreach (var resource in owned)
        {
            resource.Dispose();
        }
    }
}
