using System.Globalization;
using Services.Hosting;

namespace Services;

/// <summary>
/// Entry point of the stand-alone local services host:
/// <c>dotnet run --project src/Services -- [--port N] [--content DIR] [--releases DIR] [--certs DIR]</c>.
/// </summary>
public static class Program
{
    public const int DefaultPort = 5443;

    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServicesOptions { Port = DefaultPort, Log = Console.WriteLine, FrameworkLogging = true };
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port):
                    options.Port = port;
                    i++;
                    break;
                case "--content" when value is not null:
                    options.ContentFolder = value;
                    i++;
                    break;
                case "--releases" when value is not null:
                    options.ReleasesFolder = value;
                    i++;
                    break;
                case "--certs" when value is not null:
                    options.CertificateFolder = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
                    Console.Error.WriteLine("Usage: Services [--port N] [--content DIR] [--releases DIR] [--certs DIR]");
                    return 2;
            }
        }

        await using var host = await LocalServicesHost.StartAsync(options);
        Console.WriteLine($"[Services] Content root: {host.ContentRootAddress}");
        Console.WriteLine($"[Services] Release manifests: {host.ReleaseAddressTemplate}");
        Console.WriteLine("[Services] Press Ctrl+C to stop.");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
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
