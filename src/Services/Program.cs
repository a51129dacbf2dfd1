using System.Globalization;
using Services.Certificates;
using Services.Controls;
using Services.Hosting;
using Services.Storage;

namespace Services;

/// <summary>
/// Entry point of the stand-alone local services host:
/// <c>dotnet run --project src/Services -- [--port N] [--content DIR] [--releases DIR] [--certs DIR] [--state DIR] [--controls] [--regenerate-certs] [--taptap-client-id ID --taptap-client-token TOKEN]</c>.
/// </summary>
public static class Program
{
    public const int DefaultPort = 5443;

    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServicesOptions { Port = DefaultPort, Log = Console.WriteLine, FrameworkLogging = true };
        string? tapClientId = null;
        string? tapClientToken = null;
        string? stateFolder = null;
        var setters = new Dictionary<string, Func<string, bool>>(StringComparer.Ordinal)
        {
            ["--port"] = v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 && (options.Port = port) >= 0,
            ["--content"] = v => (options.ContentFolder = v) is not null,
            ["--releases"] = v => (options.ReleasesFolder = v) is not null,
            ["--certs"] = v => (options.CertificateFolder = v) is not null,
            ["--state"] = v => (stateFolder = v).Length > 0,
            ["--taptap-client-id"] = v => (tapClientId = v).Length > 0,
            ["--taptap-client-token"] = v => (tapClientToken = v).Length > 0,
        };
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is "--controls" or "--regenerate-certs")
            {
                options.Controls |= args[i] == "--controls";
                options.RegenerateCertificates |= args[i] == "--regenerate-certs";
                i--;
                continue;
            }

            if (i + 1 >= args.Length || !setters.TryGetValue(args[i], out var set) || !set(args[i + 1]))
            {
                Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
                Console.Error.WriteLine("Usage: Services [--port N] [--content DIR] [--releases DIR] [--certs DIR] [--state DIR] [--controls] [--regenerate-certs] [--taptap-client-id ID --taptap-client-token TOKEN]");
                return 2;
            }
        }

        foreach (var (name, folder) in new[] { ("content", options.ContentFolder), ("releases", options.ReleasesFolder) })
        {
            if (folder is not null && !Directory.Exists(folder))
            {
                Console.Error.WriteLine($"The {name} folder {Path.GetFullPath(folder)} does not exist (relative paths start at {Environment.CurrentDirectory}).");
                return 2;
            }
        }

        var tapClients = tapClientId is not null && tapClientToken is not null ? new[] { (tapClientId, tapClientToken) } : [];
        if (tapClients.Length == 0)
        {
            Console.WriteLine("[Services] No TapTap game registered (--taptap-client-id, --taptap-client-token): TapTap logins are refused.");
        }

        // Beside the certificates unless told otherwise: one folder per service (roles, cloud
        // archives and payments, grants), so a restart finds what the last run left.
        StandInServices services;
        try
        {
            services = new StandInServices(stateFolder ?? Path.Combine(options.CertificateFolder, ".."), tapClients);
        }
        catch (ServiceStateException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        using var ownedServices = services;

        Console.WriteLine($"[Services] Service state: {services.StateFolder}");
        services.MapInto(options);
        if (options.Controls)
        {
            options.EndpointMappers.Add(app => app.MapSessionControls(services.Session));
            options.EndpointMappers.Add(app => app.MapCommerceControls(services.Commerce));
            Console.WriteLine($"[Services] Test controls on, under {ControlEndpoints.Prefix}/ (loopback callers only).");
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        // A service manager or `timeout` stops the host with SIGTERM: stop as for Ctrl+C. Taken
        // before the host starts, so a signal that comes as soon as it listens still stops it cleanly.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        LocalServicesHost started;
        try
        {
            started = await LocalServicesHost.StartAsync(options);
        }
        catch (Exception ex) when (ex is DevelopmentCertificateException or ServicePortInUseException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        await using var host = started;
        Console.WriteLine($"[Services] Content root: {host.ContentRootAddress}");
        Console.WriteLine($"[Services] Release manifests: {host.ReleaseAddressTemplate}");
        Console.WriteLine("[Services] Press Ctrl+C to stop.");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C: stop normally.
        }

        return 0;
    }
}
