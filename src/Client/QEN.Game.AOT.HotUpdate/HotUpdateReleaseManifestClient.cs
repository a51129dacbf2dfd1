using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Platform.Content;
using Platform.Content.Net;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>Fetches the release manifest over HTTPS, reads it and validates it for this client.</summary>
public static class HotUpdateReleaseManifestClient
{
    /// <summary>
    /// GETs the manifest at the settings' address and validates it with the runtime platform, the
    /// application's version and the settings' channel. Every failure is an exception; a too-old
    /// application is <see cref="HotUpdatePlayerVersionException"/>.
    /// </summary>
    public static async Task<HotUpdateReleaseManifest> FetchAsync(HotUpdateBootstrapSettings settings, string? runtimePlatform, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.EnableHotUpdate)
        {
            throw new InvalidOperationException("VASK hot update is disabled in BootstrapSettings.");
        }

        var url = settings.ResolveManifestUrl(runtimePlatform);
        if (string.IsNullOrWhiteSpace(url))
        {
            throw new InvalidOperationException("Release manifest URL is empty.");
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            throw new InvalidOperationException("Release manifest URL must be an absolute HTTPS address: " + url);
        }

        log?.Invoke("[VASK.HotUpdate] Request release manifest: " + url);
        var body = await GetTextAsync(address, settings.RequestTimeoutSeconds, LoadPinnedRoot(settings));
        var manifest = HotUpdateReleaseManifest.FromJson(body);
        manifest.Validate(runtimePlatform, HotUpdateAppFacts.ApplicationVersion, settings.Channel);
        log?.Invoke("[VASK.HotUpdate] Release manifest ready: " + manifest.releaseId);
        return manifest;
    }

    private static X509Certificate2? LoadPinnedRoot(HotUpdateBootstrapSettings settings)
    {
        var path = settings.PinnedRootCertificatePath;
        if (path.Length == 0)
        {
            return null;
        }

        try
        {
            return ContentTrust.LoadPinnedRoot(new ContentSettings { PinnedRootCertificatePath = HotUpdateAppFacts.ResolveApplicationPath(path) });
        }
        catch (ContentException ex)
        {
            throw new InvalidOperationException(ex.Message, ex);
        }
    }

    private static async Task<string> GetTextAsync(Uri address, int timeoutSeconds, X509Certificate2? pinnedRoot)
    {
        // The content packages' connections when they have the same trust (their first requests
        // then find this one warm), else connections of its own for this one request. The request
        // is disposed however it ends; the time-out is ours, so that it reports as a failed
        // request rather than as a cancellation of the caller.
        var shared = ContentManager.IsInitialized ? ContentManager.Settings.Connections : null;
        using var own = shared is not null && shared.HasTrust(pinnedRoot) ? null : new ContentConnections(pinnedRoot);
        if (own is null)
        {
            pinnedRoot?.Dispose();
        }

        var client = (own ?? shared!).Client;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        long status = 0;
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseContentRead, timeout.Token);
            status = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                throw RequestFailed(status, "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            }

            return await response.Content.ReadAsStringAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw RequestFailed(status, "Request timeout after " + timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw RequestFailed(status, Describe(ex));
        }
    }

    /// <summary>The messages of an error and its inner errors, so a certificate refusal shows.</summary>
    private static string Describe(Exception exception)
    {
        var parts = new List<string>();
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (!parts.Contains(current.Message))
            {
                parts.Add(current.Message);
            }
        }

        return string.Join(" -> ", parts);
    }

    private static InvalidOperationException RequestFailed(long status, string error) =>
        new(string.Format(CultureInfo.InvariantCulture, "Release manifest request failed. http={0}, error={1}", status, error));
}
