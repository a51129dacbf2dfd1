using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Services.Hosting;
using Services.Session;

namespace Services.Tests.Session;

/// <summary>
/// The session service in the local services host of this process, on a free port, with fresh
/// development certificates and a clock the test moves; requests go over HTTPS trusting only the
/// host's own root.
/// </summary>
internal sealed class SessionServiceRun : IAsyncDisposable
{
    private readonly string _certificates;

    private SessionServiceRun(LocalServicesHost host, SessionServiceState state, ManualClock clock, string certificates)
    {
        Host = host;
        State = state;
        Clock = clock;
        _certificates = certificates;
        Http = new HttpClient(new SocketsHttpHandler { SslOptions = HostTrust.Of(host) }) { BaseAddress = host.BaseAddress };
    }

    public LocalServicesHost Host { get; }

    public SessionServiceState State { get; }

    public ManualClock Clock { get; }

    public HttpClient Http { get; }

    /// <param name="database">Where the service keeps its roles; none keeps them in memory.</param>
    public static async Task<SessionServiceRun> StartAsync(Services.Storage.ServiceDatabase? database = null)
    {
        var clock = new ManualClock();
        var state = new SessionServiceState(clock, database);
        var certificates = Path.Combine(Path.GetTempPath(), "session-service-tests-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServicesOptions { Port = 0, CertificateFolder = certificates };
        options.EndpointMappers.Add(app => app.MapSessionService(state));
        return new SessionServiceRun(await LocalServicesHost.StartAsync(options), state, clock, certificates);
    }

    /// <summary>Logs the account in with a freshly issued access token; gives its session token.</summary>
    public async Task<string> LoginAsync(string accountId)
    {
        var reply = await LoginWithAsync(State.IssueAccessToken(accountId));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        return reply.Text("sessionToken");
    }

    public Task<SessionReplyText> LoginWithAsync(SessionAccessToken token) => SendAsync(HttpMethod.Post, "/v1/session/login",
        $$$"""{"accessToken":{"kid":"{{{token.Kid}}}","tokenType":"{{{token.TokenType}}}","macKey":"{{{token.MacKey}}}","macAlgorithm":"{{{token.MacAlgorithm}}}"}}""");

    public Task<SessionReplyText> HeartbeatAsync(string accountId, string sessionToken) =>
        SendAsync(HttpMethod.Post, "/v1/session/heartbeat", $$"""{"accountId":"{{accountId}}"}""", sessionToken, accountId);

    /// <summary>Sends one request; a null header stays away, a null body sends none.</summary>
    public Task<SessionReplyText> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null, string? accountId = null, string? playerId = null, string? authorization = null)
        => SendBytesAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body), bearer, accountId, playerId, authorization);

    /// <summary>Sends one request with the body's bytes as they are (which need not be UTF-8).</summary>
    public async Task<SessionReplyText> SendBytesAsync(HttpMethod method, string path, byte[]? body, string? bearer = null, string? accountId = null, string? playerId = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        else if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (accountId is not null)
        {
            request.Headers.Add(SessionServiceEndpoints.AccountHeader, accountId);
        }

        if (playerId is not null)
        {
            request.Headers.Add(SessionServiceEndpoints.PlayerHeader, playerId);
        }

        using var response = await Http.SendAsync(request);
        return await SessionReplyText.ReadAsync(response);
    }

    /// <summary>Opens the event socket of a session.</summary>
    public async Task<ClientWebSocket> ConnectAsync(string accountId, string sessionToken)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + sessionToken);
        socket.Options.SetRequestHeader(SessionServiceEndpoints.AccountHeader, accountId);
        socket.Options.RemoteCertificateValidationCallback = HostTrust.Of(Host).RemoteCertificateValidationCallback;
        var address = new UriBuilder(Host.BaseAddress) { Scheme = "wss", Path = "/v1/session/connect" }.Uri;
        await socket.ConnectAsync(address, CancellationToken.None);
        await State.WaitForSocketAsync(accountId);
        return socket;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_certificates, recursive: true);
        }
        catch (IOException)
        {
            // Temporary files; the system cleans them up eventually.
        }
    }
}
