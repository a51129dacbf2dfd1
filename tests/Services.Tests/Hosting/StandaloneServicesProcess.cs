/*
 * Launches the services host with dotnet, learns its address from the line it prints once it
 * listens, and hands tests an object for talking to it and stopping it. Creation goes through the
 * static start methods, because the constructor needs an address and a root file that exist only
 * after the host is up. Both output pipes are read for as long as the child runs. Disposal kills
 * the child if needed and then deletes the run's own folder.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Services.Tests.Hosting;

/// <summary>The stand-alone services host as a child process, on a free port with its own certificates.</summary>
internal sealed partial class StandaloneServicesProcess : IAsyncDisposable
{
    private readonly string _folder;

    private StandaloneServicesProcess(Process process, Uri baseAddress, string folder, string certificates)
    {
        Process = process;
        BaseAddress = baseAddress;
        _folder = folder;
        // The host writes this file itself, so it can be loaded only after the listening line has
        // been seen.
        RootCertificate = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(certificates, Services.Certificates.DevelopmentCertificates.RootCertificateFileName));
    }

    public Process Process { get; }

    /// <summary>The folder of this run: its certificates (unless shared) and, beside them, the services' state unless told otherwise.</summary>
    public string Folder => _folder;

    public Uri BaseAddress { get; }

    public X509Certificate2 RootCertificate { get; }

    /// <summary>
    /// A null certificate folder makes the host use "certs" inside the run's own folder, which is
    /// deleted with it.
    /// </summary>
    public static Task<StandaloneServicesProcess> StartAsync(params string[] extraArguments) => StartWithCertificatesAsync(null, extraArguments);

    /// <summary>Starts the host; with a certificate folder of the caller's, several hosts can share one.</summary>
    public static async Task<StandaloneServicesProcess> StartWithCertificatesAsync(string? certificates, params string[] extraArguments)
    {
        // Made even when the certificates are shared: disposal deletes only this folder, so one
        // host's end leaves the shared certificates to the others.
        var folder = Path.Combine(Path.GetTempPath(), "standalone-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        certificates ??= Path.Combine(folder, "certs");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so parallel hosts do not collide; the real
        // port is known only from the host's output.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Services.dll"), "--port", "0", "--certs", certificates }.Concat(extraArguments))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The services host did not start.");
        // Standard error is redirected, so it must be read: a child that fills the pipe blocks on
        // its next write. The lines themselves are dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The sixty seconds apply to each line, not to the whole start, and running out throws
        // TimeoutException. A null line means the output has closed, which ends the loop and leads
        // to the exception below.
        while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                var running = new StandaloneServicesProcess(process, new Uri(match.Groups[1].Value), folder, certificates);
                // Keeps emptying standard output after the start, so the host cannot block on a
                // full pipe. It is not awaited because it ends only when the output closes.
                _ = DrainAsync(process.StandardOutput);
                return running;
            }
        }

        throw new InvalidOperationException("The services host ended before it listened.");
    }

    /// <summary>An HTTP client of the host's address that trusts its development root.</summary>
    public HttpClient CreateClient() =>
        new(new SocketsHttpHandler { SslOptions = HostTrust.OfRoot(RootCertificate) }) { BaseAddress = BaseAddress };

    /// <summary>Logs the account in with an access token from the test controls; gives the session token.</summary>
    public static async Task<string> LoginThroughControlsAsync(HttpClient http, string accountId)
    {
        // This route exists only when the host was started with --controls; otherwise the 404
        // reply makes the next line throw.
        using var issued = await http.PostAsJsonAsync("/_controls/session/access-tokens", new { accountId });
        issued.EnsureSuccessStatusCode();
        using var token = JsonDocument.Parse(await issued.Content.ReadAsStringAsync());
        var root = token.RootElement;
        using var login = await http.PostAsJsonAsync("/v1/session/login", new
        {
            accessToken = new
            {
                kid = root.GetProperty("kid").GetString(),
                tokenType = root.GetProperty("tokenType").GetString(),
                macKey = root.GetProperty("macKey").GetString(),
                macAlgorithm = root.GetProperty("macAlgorithm").GetString(),
            },
        });
        login.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("sessionToken").GetString()!;
    }

    /// <summary>Sends SIGTERM, as a service manager or `timeout` would.</summary>
    public void Terminate()
    {
        // Process.Kill would end the host on Unix without letting it shut down, so the kill
        // command sends the signal. The wait below is for that command, not for the host, which
        // may still be draining when this returns.
        using var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill?.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        // A test may already have stopped the host. Otherwise the exit is awaited, so that the
        // child is no longer using the folder when it is deleted.
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
        }

        Process.Dispose();
        RootCertificate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static async Task DrainAsync(StreamReader output)
    {
        while (await output.ReadLineAsync() is not null)
        {
        }
    }

    /// <summary>
    /// Group 1 is the address, up to the next white space.
    /// </summary>
    [GeneratedRegex(@"\[Services\] Listening on (https://\S+)")]
    private static partial Regex ListeningLine();
}
