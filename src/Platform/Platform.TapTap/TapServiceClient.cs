/*
 * Carries the SDK's JSON requests, raw downloads and WebSocket upgrades to one HTTPS base address.
 * SendAsync and GetBytesAsync both run through ExchangeAsync, which adds the headers, signs for an
 * account when one is given, and reads the reply under a size limit; ThrowUnlessSuccess then turns
 * a status outside 2xx into an exception. ConnectAsync uses the same invoker, so a socket's TLS
 * handshake goes through the same handler as a request's. A broken exchange surfaces as
 * TapException with Network, an unacceptable reply as one with Refused, and cancellation passes
 * through unchanged. Client has to be set before a request that needs the game's credentials,
 * because without it the two client headers are left out.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Platform.Content.Net;

namespace Platform.TapTap;

/// <summary>
/// HTTPS and WebSocket exchanges with the TapTap service. Requests of the game carry its client id
/// and token; requests for a signed-in account are signed with the account's MAC key.
/// </summary>
internal sealed class TapServiceClient : IDisposable
{
    public const string ClientIdHeader = "X-TapTap-Client-Id";
    public const string ClientTokenHeader = "X-TapTap-Client-Token";

    /// <summary>
    /// Limits JSON replies to 262,144 bytes; GetBytesAsync takes its limit from the caller instead.
    /// </summary>
    private const int MaxReplyBytes = 256 * 1024;

    private readonly Uri _baseAddress;
    private readonly HttpMessageInvoker _http;
    /// <summary>
    /// True only when the constructor built the handler itself, so that Dispose leaves a handler
    /// given by the host usable.
    /// </summary>
    private readonly bool _ownsHandler;
    private readonly TimeProvider _clock;

    public TapServiceClient(TapSdkHostOptions options, TimeProvider clock)
    {
        var address = options.ServiceAddress ?? throw new ArgumentException("The TapTap service address is required.", nameof(options));
        // IsAbsoluteUri is tested first because reading Scheme on a relative Uri throws
        // InvalidOperationException.
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("The TapTap service is reached over HTTPS only.", nameof(options));
        }

        // The base must end in exactly one slash, because Uri resolution replaces whatever follows
        // the last one: "v1/x" on base path "/api" would give "/v1/x", while on "/api/" it gives
        // "/api/v1/x".
        _baseAddress = new Uri(address.ToString().TrimEnd('/') + "/");
        _clock = clock;
        if (options.HttpHandler is { } handler)
        {
            _http = new HttpMessageInvoker(handler, disposeHandler: false);
        }
        else
        {
            // A null root is possible here, when neither a certificate nor a path was given.
            var root = options.PinnedRootCertificate ?? LoadRoot(options.PinnedRootCertificatePath);
            _http = new HttpMessageInvoker(ContentTrust.CreateHandler(root), disposeHandler: true);
            _ownsHandler = true;
        }
    }

    /// <summary>The game's credentials, set by the SDK's initialisation.</summary>
    public (string Id, string Token)? Client { get; set; }

    /// <summary>Sends one JSON request and gives the reply's root element (an empty object for no body).</summary>
    public async Task<JsonElement> SendAsync(HttpMethod method, string path, object? body, TapAccessToken? signWith, CancellationToken cancellationToken)
    {
        var (status, bytes) = await ExchangeAsync(method, path, body, signWith, MaxReplyBytes, cancellationToken);
        JsonElement root;
        try
        {
            // An empty body leaves the default element, whose kind is Undefined; Clone frees the
            // element from the lifetime of its JsonDocument.
            root = bytes.Length == 0 ? default : JsonDocument.Parse(bytes).RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new TapException(TapException.Refused, $"TapTap service sent a reply that is not JSON (HTTP {status}).", ex);
        }

        // Runs after parsing so that a refusal can quote the service's own message.
        ThrowUnlessSuccess(status, root);
        // Callers can probe the result with TryGetProperty even after a bodiless 204, since that
        // call throws on an Undefined element but not on "{}".
        return root.ValueKind == JsonValueKind.Undefined ? JsonDocument.Parse("{}").RootElement.Clone() : root;
    }

    /// <summary>Sends one GET and gives the reply's bytes as they are, refusing a reply longer than <paramref name="maxBytes"/>.</summary>
    public async Task<byte[]> GetBytesAsync(string path, TapAccessToken? signWith, int maxBytes, CancellationToken cancellationToken)
    {
        var (status, bytes) = await ExchangeAsync(HttpMethod.Get, path, null, signWith, maxBytes, cancellationToken);
        // Only a refusal is read as JSON; the bytes of a 2xx reply are returned without being
        // interpreted.
        if (status is < 200 or > 299)
        {
            JsonElement root = default;
            try
            {
                root = bytes.Length == 0 ? default : JsonDocument.Parse(bytes).RootElement.Clone();
            }
            catch (JsonException)
            {
                // A refusal without a JSON reason still is a refusal.
            }

            // Always throws here, the status being outside 2xx, so the return below is reached by
            // successful replies only.
            ThrowUnlessSuccess(status, root);
        }

        return bytes;
    }

    private async Task<(int Status, byte[] Bytes)> ExchangeAsync(HttpMethod method, string path, object? body, TapAccessToken? signWith, int maxReplyBytes, CancellationToken cancellationToken)
    {
        // A leading slash would resolve from the host's root and lose the base address's own path,
        // hence the trim.
        var uri = new Uri(_baseAddress, path.TrimStart('/'));
        using var request = new HttpRequestMessage(method, uri);
        if (Client is { } client)
        {
            request.Headers.Add(ClientIdHeader, client.Id);
            request.Headers.Add(ClientTokenHeader, client.Token);
        }

        // The signature covers the body, so it is made from the very bytes that are sent.
        var bytes = body is null ? null : JsonSerializer.SerializeToUtf8Bytes(body);
        if (signWith is not null)
        {
            // The MAC value is added as raw text, past the header parser. Null bytes convert to an
            // empty span, which makes a signature without a body hash.
            request.Headers.TryAddWithoutValidation("Authorization", TapMacSignature.AuthorizationHeader(signWith, method.Method, uri, _clock.GetUtcNow(), bytes));
        }

        if (bytes is not null)
        {
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }

        HttpResponseMessage response;
        try
        {
            // HttpMessageInvoker does not buffer the body as HttpClient does by default, so the
            // size limit takes effect while the reply is still arriving.
            response = await _http.SendAsync(request, cancellationToken);
        }
        catch (HttpRequestException ex)
        {
            throw new TapException(TapException.Network, "TapTap service could not be reached: " + ex.Message, ex);
        }

        using (response)
        {
            try
            {
                return ((int)response.StatusCode, await ReadLimitedAsync(response.Content, maxReplyBytes, cancellationToken));
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                // The connection can still fail after the headers have come, so reading the body
                // needs its own translation to Network.
                throw new TapException(TapException.Network, "TapTap service connection dropped: " + ex.Message, ex);
            }
        }
    }

    private static void ThrowUnlessSuccess(int status, JsonElement root)
    {
        if (status is >= 200 and <= 299)
        {
            return;
        }

        // TryGetProperty throws on anything but an object, so the kind is tested first; an empty,
        // non-object or message-less reply ends as "no reason given".
        var message = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
            ? m.GetString()
            : null;
        throw new TapException(TapException.Refused, $"TapTap service refused the request (HTTP {status}): {message ?? "no reason given"}") { Status = status };
    }

    /// <summary>Opens a WebSocket on the service for a signed-in account.</summary>
    public async Task<WebSocket> ConnectAsync(string path, TapAccessToken token, CancellationToken cancellationToken)
    {
        var uri = new Uri(_baseAddress, path.TrimStart('/'));
        // Only the scheme changes; host, port and path stay those that the signature covers.
        var socketUri = new UriBuilder(uri) { Scheme = "wss" }.Uri;
        var socket = new ClientWebSocket();
        try
        {
            // Signed with the HTTPS form of the address: the upgrade is an HTTPS GET on that path.
            socket.Options.SetRequestHeader("Authorization", TapMacSignature.AuthorizationHeader(token, "GET", uri, _clock.GetUtcNow()));
            // A refused upgrade tells why by its status, which callers act on (a token no longer accepted).
            socket.Options.CollectHttpResponseDetails = true;
            // Passing the invoker makes the upgrade use its handler, and with it that handler's
            // certificate check.
            await socket.ConnectAsync(socketUri, _http, cancellationToken);
            return socket;
        }
        catch (Exception ex) when (ex is WebSocketException or HttpRequestException)
        {
            // Read before the socket is disposed; it is 0 when no HTTP reply came. A 401 thus
            // becomes Refused with Status 401, while a failed connection falls through to Network.
            var status = (int)socket.HttpStatusCode;
            socket.Dispose();
            if (status is >= 400 and <= 599)
            {
                throw new TapException(TapException.Refused, $"TapTap service refused the connection (HTTP {status}).", ex) { Status = status };
            }

            throw new TapException(TapException.Network, "TapTap service connection failed: " + ex.Message, ex);
        }
        catch
        {
            // Covers the remaining failures, cancellation among them: the caller never receives
            // the socket, so it is released here and the exception goes on unchanged.
            socket.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_ownsHandler)
        {
            _http.Dispose();
        }
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2? LoadRoot(string? path)
    {
        // A blank path means no pinned root, which is not an error.
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        try
        {
            return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path.Trim());
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            // A root that was named but cannot be read stops the constructor, rather than letting
            // the client go on without the pin.
            throw new TapException(TapException.Network, $"The pinned root certificate '{path}' could not be read: {ex.Message}", ex);
        }
    }

    private static async Task<byte[]> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken cancellationToken)
    {
        // An early refusal by the declared length. Without a Content-Length the comparison with
        // null is false, and the loop below does the limiting.
        if (content.Headers.ContentLength > maxBytes)
        {
            throw new TapException(TapException.Refused, "TapTap service sent a reply that is too large.");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken)) > 0)
        {
            // Tested before the write, so the buffer never outgrows the limit. A reply of exactly
            // maxBytes passes: with 262,144, 32 full chunks are accepted and one more byte is
            // refused.
            if (buffer.Length + read > maxBytes)
            {
                throw new TapException(TapException.Refused, "TapTap service sent a reply that is too large.");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
