/*
 * Funnels each HTTP call of the session client through one path: the public methods choose route,
 * verb, identity and whether a reply is expected, SendRequestAsync builds and checks the request,
 * and SendAsync applies the time-out and buffers the reply. Failures leave in two kinds that
 * callers must keep apart. VaskSessionTransportException means the service gave no usable answer,
 * and the monitor retries after it; VaskSessionException carries a code from the service, which
 * can end the session. The instance fields are fixed at construction, and the event socket half of
 * the class uses the same settings, account header and header check.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Reflection;
using System.Text.Json;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// Speaks the session service's protocol: JSON over HTTP(S) and the event socket. It keeps no
/// session state; the session runtime passes account id, session token and player id into every
/// call. Every call may be retried with the same client after a failure.
/// </summary>
public sealed partial class VaskSessionClient
{
    public const string AccountHeader = "X-VASK-Account-ID";
    public const string PlayerHeader = "X-VASK-Player-ID";
    public const string ClientVersionHeader = "X-VASK-Client-Version";

    /// <summary>Largest event message accepted; far above anything the service sends.</summary>
    public const int MaxSocketMessageBytes = 1024 * 1024;

    private const string JsonMediaType = "application/json";

    /// <summary>
    /// Shared by clients that are given no handler of their own, so they reuse one connection pool.
    /// Connections are retired after five minutes so that a long-running game picks up changed DNS
    /// entries. HttpMessageInvoker, unlike HttpClient, neither applies a time-out nor buffers the
    /// reply; SendAsync does both.
    /// </summary>
    private static readonly HttpMessageInvoker SharedHttp = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    private readonly VaskSessionSettings _settings;
    private readonly HttpMessageInvoker _http;
    private readonly string _clientVersion;
    /// <summary>
    /// Applied only by ConnectClientWebSocketAsync; when the options supply their own
    /// ConnectWebSocket, this callback is not invoked.
    /// </summary>
    private readonly Action<ClientWebSocketOptions>? _configureWebSocket;
    private readonly Func<Uri, IReadOnlyList<KeyValuePair<string, string>>, CancellationToken, Task<WebSocket>> _connectWebSocket;

    public VaskSessionClient(VaskSessionSettings settings)
        : this(settings, new VaskSessionClientOptions())
    {
    }

    public VaskSessionClient(VaskSessionSettings settings, VaskSessionClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        _settings = settings;
        _http = options.HttpHandler is null ? SharedHttp : new HttpMessageInvoker(options.HttpHandler, disposeHandler: false);
        _clientVersion = string.IsNullOrWhiteSpace(options.ClientVersion) ? DefaultClientVersion() : options.ClientVersion.Trim();
        _configureWebSocket = options.ConfigureWebSocket;
        // The default opener is an instance method because it reads _configureWebSocket when it
        // runs.
        _connectWebSocket = options.ConnectWebSocket ?? ConnectClientWebSocketAsync;
    }

    /// <summary>Exchanges the TapTap access token for a session.</summary>
    public async Task<VaskSessionLoginResponse?> LoginAsync(VaskSessionCredential? credential, CancellationToken cancellationToken)
    {
        if (credential is null)
        {
            // Uses the same code as VaskSessionCredential.Validate, so callers handle a missing
            // and a blank token alike.
            throw new VaskSessionException("INVALID_CREDENTIAL", "TapTap login has no access token.", null, null);
        }

        // Runs before the body is built, so a blank key id or MAC key fails without a network
        // call.
        credential.Validate();
        var body = new VaskSessionLoginRequest
        {
            accessToken = new VaskSessionAccessTokenRequest
            {
                kid = credential.Kid,
                tokenType = credential.TokenType,
                macKey = credential.MacKey,
                macAlgorithm = credential.MacAlgorithm,
            },
        };
        return await SendJsonAsync<VaskSessionLoginResponse>("/v1/session/login", body, null, cancellationToken);
    }

    /// <summary>Keeps the session alive; the player header goes only with a non-blank player id.</summary>
    public Task HeartbeatAsync(string? accountId, string? sessionToken, string? playerId, CancellationToken cancellationToken)
    {
        var body = new VaskSessionAccountRequest { accountId = accountId ?? string.Empty };
        // The account id travels in both body and header. The type argument object is only a
        // filler: with readReply false the result is null and the reply body is not parsed, so an
        // empty 200 counts as success.
        return SendRequestAsync<object>("/v1/session/heartbeat", HttpMethod.Post, body, accountId, sessionToken, playerId, false, cancellationToken);
    }

    /// <summary>Ends the session on the service (bearer only, no account header).</summary>
    public Task LogoutAsync(string? accountId, string? sessionToken, CancellationToken cancellationToken)
    {
        var body = new VaskSessionAccountRequest { accountId = accountId ?? string.Empty };
        return SendJsonAsync<object>("/v1/session/logout", body, sessionToken, cancellationToken, readReply: false);
    }

    /// <summary>
    /// The result is null for a 204 or for a body holding the JSON literal null; any other success
    /// with a blank body throws a transport failure.
    /// </summary>
    public Task<T?> GetAuthenticatedAsync<T>(string path, string? accountId, string? sessionToken, CancellationToken cancellationToken)
        where T : class
        => SendRequestAsync<T>(path, HttpMethod.Get, null, accountId, sessionToken, null, true, cancellationToken);

    /// <summary>As the generic form, without reading the reply body.</summary>
    public Task GetAuthenticatedAsync(string path, string? accountId, string? sessionToken, CancellationToken cancellationToken)
        => SendRequestAsync<object>(path, HttpMethod.Get, null, accountId, sessionToken, null, false, cancellationToken);

    /// <summary>
    /// A blank player id does not fail here; the request simply goes out without the player header.
    /// </summary>
    public Task<T?> GetPlayerAuthenticatedAsync<T>(string path, string? accountId, string? sessionToken, string? playerId, CancellationToken cancellationToken)
        where T : class
        => SendRequestAsync<T>(path, HttpMethod.Get, null, accountId, sessionToken, playerId, true, cancellationToken);

    public Task GetPlayerAuthenticatedAsync(string path, string? accountId, string? sessionToken, string? playerId, CancellationToken cancellationToken)
        => SendRequestAsync<object>(path, HttpMethod.Get, null, accountId, sessionToken, playerId, false, cancellationToken);

    /// <summary>
    /// A null payload sends a POST with no content and no content type.
    /// </summary>
    public Task<T?> PostAuthenticatedAsync<T>(string path, object? payload, string? accountId, string? sessionToken, CancellationToken cancellationToken)
        where T : class
        => SendRequestAsync<T>(path, HttpMethod.Post, payload, accountId, sessionToken, null, true, cancellationToken);

    public Task PostAuthenticatedAsync(string path, object? payload, string? accountId, string? sessionToken, CancellationToken cancellationToken)
        => SendRequestAsync<object>(path, HttpMethod.Post, payload, accountId, sessionToken, null, false, cancellationToken);

    public Task<T?> PostPlayerAuthenticatedAsync<T>(string path, object? payload, string? accountId, string? sessionToken, string? playerId, CancellationToken cancellationToken)
        where T : class
        => SendRequestAsync<T>(path, HttpMethod.Post, payload, accountId, sessionToken, playerId, true, cancellationToken);

    public Task PostPlayerAuthenticatedAsync(string path, object? payload, string? accountId, string? sessionToken, string? playerId, CancellationToken cancellationToken)
        => SendRequestAsync<object>(path, HttpMethod.Post, payload, accountId, sessionToken, playerId, false, cancellationToken);

    /// <summary>POST without account or player id (login and logout).</summary>
    private Task<T?> SendJsonAsync<T>(string path, object payload, string? sessionToken, CancellationToken cancellationToken, bool readReply = true)
        where T : class
        => SendRequestAsync<T>(path, HttpMethod.Post, payload, null, sessionToken, null, readReply, cancellationToken);

    /// <summary>
    /// Argument, address and header checks throw ArgumentException before anything is sent, so
    /// those errors are neither transport nor service failures.
    /// </summary>
    private async Task<T?> SendRequestAsync<T>(
        string path,
        HttpMethod method,
        object? payload,
        string? accountId,
        string? sessionToken,
        string? playerId,
        bool readReply,
        CancellationToken cancellationToken)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var baseAddress = _settings.RequireServiceAddress();
        // The path is appended as plain text, so it can alter the host: a base whose host is
        // "game" plus the path ".x/y" would address host "game.x". Comparing scheme, host, port
        // and user info with the configured address catches this; the path itself is not compared.
        if (!Uri.TryCreate(_settings.ServiceBaseUrl + path, UriKind.Absolute, out var address)
            || Uri.Compare(address, baseAddress, UriComponents.SchemeAndServer | UriComponents.UserInfo, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            // The bearer token must only ever go to the configured service.
            throw new ArgumentException("The request path must stay on the session service.", nameof(path));
        }

        using var request = new HttpRequestMessage(method, address);
        if (payload is not null)
        {
            // The options switch on IncludeFields; without it, records made of public fields, such
            // as VaskSessionAccountRequest, would serialize to an empty object.
            request.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(payload, payload.GetType(), VaskSessionJson.Options));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(JsonMediaType);
        }

        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(JsonMediaType));
        if (!string.IsNullOrWhiteSpace(sessionToken))
        {
            // Adding without validation skips the header parser, so RequireHeaderValue is what
            // checks the token's characters. Login passes no token and therefore sends no
            // Authorization header.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + RequireHeaderValue(sessionToken, nameof(sessionToken)));
        }

        if (!string.IsNullOrWhiteSpace(accountId))
        {
            // The version header depends on the account id too, so login and logout, which pass
            // none here, send neither.
            request.Headers.TryAddWithoutValidation(AccountHeader, RequireHeaderValue(accountId, nameof(accountId)));
            request.Headers.TryAddWithoutValidation(ClientVersionHeader, _clientVersion);
        }

        if (!string.IsNullOrWhiteSpace(playerId))
        {
            request.Headers.TryAddWithoutValidation(PlayerHeader, RequireHeaderValue(playerId, nameof(playerId)));
        }

        // The body is already in memory when this returns, so the reads below do not wait on the
        // network outside the time-out.
        using var response = await SendAsync(request, cancellationToken);
        var status = (int)response.StatusCode;
        if (status < 200 || status >= 300)
        {
            // A 503 becomes a transport failure, which the monitor tolerates until the grace time
            // is over. A 401 whose body has the code "SESSION_EXPIRED" becomes a
            // VaskSessionException instead and ends the session.
            if (status >= 500)
            {
                throw new VaskSessionTransportException(StatusMessage(status));
            }

            var errorText = await response.Content.ReadAsStringAsync(cancellationToken);
            var error = string.IsNullOrWhiteSpace(errorText)
                ? null
                : JsonSerializer.Deserialize<VaskSessionErrorResponse>(errorText, VaskSessionJson.Options);
            // The fallback code matches none of IsReplaced, IsExpired and IsRestricted. A 404 with
            // a blank body thus gives "SESSION_REQUEST_FAILED" and "Session service returned HTTP
            // 404."
            throw new VaskSessionException(
                string.IsNullOrWhiteSpace(error?.code) ? "SESSION_REQUEST_FAILED" : error.code,
                string.IsNullOrWhiteSpace(error?.message) ? StatusMessage(status) : error.message,
                error?.title,
                error?.endsAt);
        }

        if (!readReply || response.StatusCode == HttpStatusCode.NoContent)
        {
            return null;
        }

        var text = await response.Content.ReadAsStringAsync(cancellationToken);
        if (string.IsNullOrWhiteSpace(text))
        {
            // A caller that asked for a reply must not mistake a blank one for "no content", which
            // only a 204 expresses.
            throw new VaskSessionTransportException("Session service returned an empty response.");
        }

        return JsonSerializer.Deserialize<T>(text, VaskSessionJson.Options);
    }

    /// <summary>
    /// Sends with the request time-out. The caller's cancellation passes through unchanged (also when
    /// it arrives just as the reply completes); connection, time-out and body errors are transport failures.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // The linked source trips on the caller's cancellation or on the time-out, and the catch
        // filters below tell which. As an example of the cut, 3,000,000 seconds would be
        // 3,000,000,000 ms and is reduced to 2,147,483,647.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A stored time-out beyond what a timer can arm is cut to the longest one it can.
        timeout.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(_settings.RequestTimeoutSeconds * 1000L, int.MaxValue)));
        HttpResponseMessage response;
        try
        {
            // The invoker may return once the headers are in; loading the body under the same
            // token keeps a stalled body within the time-out.
            response = await _http.SendAsync(request, timeout.Token);
            await response.Content.LoadIntoBufferAsync(timeout.Token);
        }
        catch (OperationCanceledException ex) when (cancellationToken.IsCancellationRequested)
        {
            // The handler saw the linked token; the caller should see its own.
            throw ex.CancellationToken == cancellationToken ? ex : new OperationCanceledException(ex.Message, ex, cancellationToken);
        }
        catch (OperationCanceledException ex) when (timeout.IsCancellationRequested)
        {
            // Reached only if the caller has not cancelled, because the filter above is tested
            // first; when both happened, cancellation wins.
            throw new VaskSessionTransportException($"Session service did not answer within {_settings.RequestTimeoutSeconds} seconds.", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new VaskSessionTransportException(string.IsNullOrWhiteSpace(ex.Message) ? "Session service is unavailable." : ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new VaskSessionTransportException(string.IsNullOrWhiteSpace(ex.Message) ? "Session service is unavailable." : ex.Message, ex);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // A cancellation caused by neither token is excluded and passes through unchanged;
            // SendHeartbeatAsync counts it as a failed heartbeat.
            throw new VaskSessionTransportException("Session service request failed.", ex);
        }

        if (cancellationToken.IsCancellationRequested)
        {
            // The response never reaches the using in SendRequestAsync on this path, so it has to
            // be released here.
            response.Dispose();
            cancellationToken.ThrowIfCancellationRequested();
        }

        return response;
    }

    /// <summary>
    /// Header values must be plain printable text; the check names the argument but never echoes
    /// the value, which may be a session token.
    /// </summary>
    private static string RequireHeaderValue(string value, string argumentName)
    {
        // Accepts space (0x20) to tilde (0x7E), so line breaks, tabs and non-ASCII text are
        // rejected. An empty value passes, which the event socket relies on when it turns a null
        // id into empty text.
        foreach (var character in value)
        {
            if (character < 0x20 || character > 0x7E)
            {
                throw new ArgumentException("The value cannot travel in an HTTP header.", argumentName);
            }
        }

        return value;
    }

    private static string StatusMessage(int status)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Session service returned HTTP {0}.", status);

    private static string DefaultClientVersion()
        => Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
}
