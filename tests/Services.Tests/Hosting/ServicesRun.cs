using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Services.Hosting;

namespace Services.Tests.Hosting;

/// <summary>
/// The three stand-in services as a host runs them (with their controls), in this process on a
/// free port with fresh certificates, and a client that speaks to them as the game does: the
/// game's TapTap credentials, TapTap MAC signatures made here from the protocol (time, nonce,
/// method, path, host, port and the body's SHA-256), session bearer tokens.
/// </summary>
internal sealed class ServicesRun : IAsyncDisposable
{
    public const string ClientId = "game";
    public const string ClientToken = "game-token";

    private readonly string _certificates;

    private ServicesRun(StandInServices services, LocalServicesHost host, string certificates)
    {
        Services = services;
        Host = host;
        _certificates = certificates;
        Http = new HttpClient(new SocketsHttpHandler { SslOptions = HostTrust.Of(host) }) { BaseAddress = host.BaseAddress };
    }

    public StandInServices Services { get; }

    public LocalServicesHost Host { get; }

    public HttpClient Http { get; }

    /// <param name="stateFolder">Where the services keep their state; none keeps it in memory.</param>
    public static async Task<ServicesRun> StartAsync(string? stateFolder = null)
    {
        var services = new StandInServices(stateFolder, [(ClientId, ClientToken)]);
        var certificates = Path.Combine(Path.GetTempPath(), "services-run-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServicesOptions { Port = 0, CertificateFolder = certificates, Controls = true };
        services.MapInto(options);
        options.EndpointMappers.Add(app => global::Services.Controls.ControlEndpoints.MapSessionControls(app, services.Session));
        options.EndpointMappers.Add(app => global::Services.Controls.ControlEndpoints.MapCommerceControls(app, services.Commerce));
        return new ServicesRun(services, await LocalServicesHost.StartAsync(options), certificates);
    }

    /// <summary>Signs the account in through the TapTap login, as the SDK does; gives its token.</summary>
    public async Task<Signer> SignInAsync(string openId)
    {
        var reply = await SendAsync(HttpMethod.Post, "/taptap/v1/login", $$"""{"openId":"{{openId}}","scopes":["basic_info"]}""");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var token = reply.Body.GetProperty("accessToken");
        return new Signer(openId, token.GetProperty("kid").GetString()!, token.GetProperty("macKey").GetString()!);
    }

    /// <summary>Logs the account in to the session service with its TapTap token; gives the session token.</summary>
    public async Task<string> StartSessionAsync(Signer signer)
    {
        var reply = await SendAsync(HttpMethod.Post, "/v1/session/login",
            $$$"""{"accessToken":{"kid":"{{{signer.Kid}}}","tokenType":"mac","macKey":"{{{signer.MacKey}}}","macAlgorithm":"hmac-sha-256"}}""");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Field("sessionToken");
    }

    /// <summary>
    /// Sends one request with the game's TapTap credentials; a signer signs it (with the given
    /// nonce, else a fresh one), a bearer adds the session headers.
    /// </summary>
    public Task<Reply> SendAsync(HttpMethod method, string path, string? body = null, Signer? signer = null, string? bearer = null, string? accountId = null,
        string? playerId = null, string contentType = "application/json", string? nonce = null)
        => SendBytesAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body), signer, bearer, accountId, playerId, contentType, nonce);

    public async Task<Reply> SendBytesAsync(HttpMethod method, string path, byte[]? body, Signer? signer = null, string? bearer = null, string? accountId = null,
        string? playerId = null, string contentType = "application/json", string? nonce = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-TapTap-Client-Id", ClientId);
        request.Headers.Add("X-TapTap-Client-Token", ClientToken);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        if (signer is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", signer.Header(method.Method, new Uri(Host.BaseAddress, path), body ?? [], nonce));
        }
        else if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (accountId is not null)
        {
            request.Headers.Add("X-VASK-Account-ID", accountId);
        }

        if (playerId is not null)
        {
            request.Headers.Add("X-VASK-Player-ID", playerId);
        }

        using var response = await Http.SendAsync(request);
        return await Reply.ReadAsync(response);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Services.Dispose();
        try
        {
            Directory.Delete(_certificates, recursive: true);
        }
        catch (IOException)
        {
            // Temporary files; the system cleans them up eventually.
        }
    }

    /// <summary>A signed-in TapTap account's token, which signs requests.</summary>
    public sealed record Signer(string OpenId, string Kid, string MacKey)
    {
        public string Header(string method, Uri uri, byte[] body, string? nonce = null, DateTimeOffset? at = null)
        {
            var ts = (at ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            nonce ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            var bodyHash = body.Length == 0 ? string.Empty : Convert.ToBase64String(SHA256.HashData(body));
            var text = string.Join('\n', ts, nonce, method, uri.PathAndQuery, uri.Host, uri.Port.ToString(CultureInfo.InvariantCulture), bodyHash, string.Empty);
            var mac = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(MacKey), Encoding.UTF8.GetBytes(text)));
            return $"MAC id=\"{Kid}\",ts=\"{ts}\",nonce=\"{nonce}\",mac=\"{mac}\"";
        }
    }

    /// <summary>One reply as a test reads it: status, error code (empty on success), the body and its text.</summary>
    public sealed record Reply(HttpStatusCode Status, string Code, JsonElement Body, string Text)
    {
        public string Field(string key) => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : string.Empty;

        public static async Task<Reply> ReadAsync(HttpResponseMessage response)
        {
            var text = await response.Content.ReadAsStringAsync();
            JsonElement body = default;
            try
            {
                body = string.IsNullOrWhiteSpace(text) ? default : JsonDocument.Parse(text).RootElement.Clone();
            }
            catch (JsonException)
            {
                // A reply that is not JSON keeps its text only.
            }

            var reply = new Reply(response.StatusCode, string.Empty, body, text);
            return reply with { Code = reply.Field("code") };
        }
    }
}
