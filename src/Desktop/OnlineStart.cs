using Platform.Content;
using Platform.Content.Net;
using Platform.Engine.BuiltIn;
using Platform.TapTap;
using Services.Hosting;
using Services.TapTap;

namespace Desktop;

/// <summary>
/// What online play needs before its first request, prepared on the thread pool while the window
/// comes up: the local services started in-process (or those already running found), the client's
/// records pointed at them, the first connection to the release host opening and the content
/// manager initialised with that trust. The records it fills wait for it through the host
/// configuration, so the boot chain's first network step sees everything in place and nothing
/// else waits.
/// </summary>
internal sealed class OnlineStart
{
    private readonly Task _work;
    private LocalServicesHost? _services;
    private ContentConnections? _connections;
    private TapSdk? _tapSdk;
    private Platform.Purchasing.PurchasingService? _purchasing;

    private OnlineStart(HostConfiguration configuration, ContentSettings content, int port, bool startServices, string dataFolder, string? tapTapAccount, bool? payment, TapTapComplianceScript? compliance, bool offline)
    {
        // Read here, before the records wait for the work: the services need the TapTap clients
        // from them, and the work must not wait for itself.
        var tapTapClients = startServices ? LocalServices.TapTapClients() : [];
        _work = Task.Run(() => PrepareOrReportAsync(configuration, content, port, startServices, tapTapClients, dataFolder, tapTapAccount, payment, compliance, offline));
        configuration.SetWhenReady(_work, [.. LocalServices.ConfiguredRecords, .. LocalServices.RecordsBeforeTapSdk]);
    }

    /// <summary>Completes once everything is in place; fails when it could not be (the reason is logged, in one line).</summary>
    public Task Ready => _work;

    /// <summary>
    /// Starts the preparation; <paramref name="content"/> gives the cache and built-in folders,
    /// <paramref name="dataFolder"/> the persistent data folder (the TapTap SDK keeps its account
    /// there) and <paramref name="tapTapAccount"/> the account whose logins are approved without the panel.
    /// </summary>
    /// <paramref name="payment"/> answers every store payment without the payment panel when given,
    /// <paramref name="compliance"/> every compliance check of the in-process TapTap service;
    /// <paramref name="offline"/> plays the built-in release, so services started here need not serve one.
    public static OnlineStart Begin(HostConfiguration configuration, ContentSettings content, int port, bool startServices, string dataFolder, string? tapTapAccount, bool? payment, TapTapComplianceScript? compliance, bool offline) =>
        new(configuration, content, port, startServices, dataFolder, tapTapAccount, payment, compliance, offline);

    /// <summary>Waits for the preparation however it ends, then stops the services it started and closes the connections.</summary>
    public async Task StopAsync()
    {
        try
        {
            await _work.ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Reported when it happened; whatever was started is stopped below all the same.
        }

        _purchasing?.Dispose();
        _tapSdk?.Dispose();
        _connections?.Dispose();
        if (_services is not null)
        {
            await _services.DisposeAsync().ConfigureAwait(false);
            Platform.Engine.Logging.EngineLog.Info("[Desktop] Local services stopped.");
        }
    }

    private async Task PrepareOrReportAsync(
        HostConfiguration configuration, ContentSettings content, int port, bool startServices, IReadOnlyList<(string Id, string Token)> tapTapClients, string dataFolder, string? tapTapAccount, bool? payment, TapTapComplianceScript? compliance, bool offline)
    {
        bool prepared;
        try
        {
            prepared = await PrepareAsync(configuration, content, port, startServices, tapTapClients, dataFolder, tapTapAccount, payment, compliance, offline).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Whatever went wrong (a root certificate that cannot be read, a folder that cannot be
            // made) is told here once: the run ends on it, and nothing else reports it.
            Platform.Engine.Logging.EngineLog.Error("[Desktop] The online start failed: " + ex.Message);
            throw new InvalidOperationException("the online start failed.", ex);
        }

        if (!prepared)
        {
            throw new InvalidOperationException("the local services did not start.");
        }
    }

    /// <summary>False when the in-process services did not start (their error is logged).</summary>
    private async Task<bool> PrepareAsync(
        HostConfiguration configuration, ContentSettings content, int port, bool startServices, IReadOnlyList<(string Id, string Token)> tapTapClients, string dataFolder, string? tapTapAccount, bool? payment, TapTapComplianceScript? compliance, bool offline)
    {
        string root;
        Uri baseAddress;
        if (startServices)
        {
            _services = await LocalServices.StartAsync(port, tapTapClients, LocalServices.StateFolderOf(dataFolder), compliance, servesRelease: !offline).ConfigureAwait(false);
            if (_services is null)
            {
                return false;
            }

            LocalServices.PointClientAt(configuration, _services.BaseAddress, _services.RootCertificatePath, _services.ReleaseAddressTemplate);
            root = _services.RootCertificatePath;
            baseAddress = _services.BaseAddress;
        }
        else
        {
            root = LocalServices.PointClientAtRunningServices(configuration, port);
            baseAddress = new Uri($"https://127.0.0.1:{port}/");
        }

        _connections = ReleaseConnections.Open(root, baseAddress);

        // The TapTap runtime and the login shell reach the SDK only after reading a record that
        // waits for this. The TapTap service is on the release host: the SDK's requests go over
        // the connection opened above instead of paying a TLS handshake of their own at login.
        _tapSdk = LocalServices.InstallTapSdk(baseAddress, root, dataFolder, tapTapAccount, _connections?.Handler);

        // The store sells through the TapTap SDK: its purchasing service runs where the SDK does.
        _purchasing = LocalServices.InstallPurchasing(dataFolder, payment);
        ContentManager.Initialize(new ContentSettings
        {
            CacheRoot = content.CacheRoot,
            BuiltInRoot = content.BuiltInRoot,
            PinnedRootCertificatePath = root,
            Connections = _connections,
        });
        return true;
    }
}
