/*
 * Checks the HTTP side of VaskSessionClient: what each operation sends, and how replies and
 * failures reach the caller. A RecordingHandler passed as HttpHandler answers or throws in place
 * of the network and keeps the requests for inspection. Refusals by the service or of a credential
 * surface as VaskSessionException, while sending failures, time-outs, 5xx replies and missing
 * bodies surface as VaskSessionTransportException. Unreadable JSON stays a JsonException, and the
 * caller's cancellation passes through unwrapped. OutcomeAsync folds the first three kinds into
 * text so that one table can cover them.
 */
using System.Text.Json;
using VASK.AOT.Bootstrap;

namespace VASK.AOT.Bootstrap.Tests.Session;

public sealed class VaskSessionClientRequestTests
{
    /// <summary>
    /// The path part /api lets the header test show that operation paths are appended to the base
    /// address and do not replace its path.
    /// </summary>
    private const string Base = "https://svc.example.com/api";
    /// <summary>
    /// This value and MacKey both contain SECRET, the marker that
    /// Secrets_never_appear_in_failure_messages searches for, so keep it in any new value.
    /// </summary>
    private const string Token = "tok-SECRET-123";
    private const string MacKey = "mac-SECRET-456";

    /// <summary>
    /// ForBase applies its default time-out of 3 seconds here, and the time-out test expects that
    /// number in the message.
    /// </summary>
    private static VaskSessionClient ClientFor(RecordingHandler handler, string baseUrl = Base)
        => new(SessionTestSettings.ForBase(baseUrl), new VaskSessionClientOptions { HttpHandler = handler, ClientVersion = "1.4.2" });

    /// <summary>
    /// A 204 gives no record even when a body is present, and an empty 200 fails only if the caller
    /// wants a record. Below 500, an error body supplies the session failure: a missing code
    /// becomes SESSION_REQUEST_FAILED and a blank message becomes the HTTP status text, but a body
    /// that is not JSON gives a JSON failure. From 500 up the body is ignored, even with a
    /// LOGIN_RESTRICTED code. Session outcomes read code|message|title|endsAt, so a row without the
    /// last two ends in "||".
    /// </summary>
    public static TheoryData<int, string?, bool, string> ReplyRules => new()
    {
        // status, body, caller wants a record, expected outcome
        { 200, """{"servers":[{"serverId":"s1","sortOrder":3}]}""", true, "result s1/3" },
        { 200, """{"servers":[]}""", false, "none" },
        { 204, null, true, "none" },
        { 204, """{"servers":[{"serverId":"s1"}]}""", true, "none" },
        { 200, "", true, "transport: Session service returned an empty response." },
        { 200, "  \n ", true, "transport: Session service returned an empty response." },
        { 200, "", false, "none" },
        { 200, "<html>oops</html>", true, "json" },
        { 401, """{"code":"LOGIN_RESTRICTED","message":"Banned","title":"Locked","endsAt":"2031-05-01T00:00:00Z"}""", true, "session: LOGIN_RESTRICTED|Banned|Locked|2031-05-01T00:00:00Z" },
        { 401, """{"code":"SESSION_EXPIRED","message":"Gone"}""", false, "session: SESSION_EXPIRED|Gone||" },
        { 403, """{"code":"SOMETHING_NEW","message":""}""", true, "session: SOMETHING_NEW|Session service returned HTTP 403.||" },
        { 404, "", true, "session: SESSION_REQUEST_FAILED|Session service returned HTTP 404.||" },
        { 409, """{"message":"No such role"}""", true, "session: SESSION_REQUEST_FAILED|No such role||" },
        { 400, "not json", true, "json" },
        { 302, null, true, "session: SESSION_REQUEST_FAILED|Session service returned HTTP 302.||" },
        { 500, """{"code":"LOGIN_RESTRICTED"}""", true, "transport: Session service returned HTTP 500." },
        { 503, "busy", false, "transport: Session service returned HTTP 503." },
    };

    [Theory]
    [MemberData(nameof(ReplyRules))]
    public async Task Replies_map_to_results_and_failures(int status, string? body, bool wantsRecord, string expected)
    {
        var client = ClientFor(RecordingHandler.Answering(status, body));

        Assert.Equal(expected, await OutcomeAsync(async () =>
        {
            if (!wantsRecord)
            {
                // The overload without a type parameter returns no record, so "none" here means
                // only that the call did not throw.
                await client.GetAuthenticatedAsync("/v1/game-servers", "acc", Token, CancellationToken.None);
                return "none";
            }

            var reply = await client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", "acc", Token, CancellationToken.None);
            // Indexing the first server needs a non-empty list; a new row that wants a record from
            // an empty list would fail with an index error that OutcomeAsync does not catch.
            return reply is null ? "none" : $"result {reply.servers[0].serverId}/{reply.servers[0].sortOrder}";
        }));
    }

    [Fact]
    public async Task Missing_keys_leave_fields_empty()
    {
        var client = ClientFor(RecordingHandler.Answering(200, """{"role":{"playerId":"p1"}}"""));

        var reply = await client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>("/v1/player-roles/select", null, "acc", Token, CancellationToken.None);

        // The reply leaves out serverId and created, so the string must come back empty, not null,
        // and the flag false.
        Assert.Equal(("p1", string.Empty, false), (reply!.role!.playerId, reply.role.serverId, reply.created));
    }

    /// <summary>
    /// The account column covers two headers, account ID and client version, which are sent
    /// together or not at all. Login carries neither these nor a bearer token, and logout carries
    /// the bearer token alone, with the account in its body. A null body means that the request has
    /// no content. The operation name selects the call in the test's switch, so a new row needs a
    /// matching arm there.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool, bool, string?> HeaderCases => new()
    {
        // operation, method, path, body, bearer, account+version, player
        { "login", "POST", "/v1/session/login", """{"accessToken":{"kid":"k1","tokenType":"mac","macKey":"mac-SECRET-456","macAlgorithm":"hmac-sha-1"}}""", false, false, null },
        { "heartbeat", "POST", "/v1/session/heartbeat", """{"accountId":"acc"}""", true, true, null },
        { "heartbeat+player", "POST", "/v1/session/heartbeat", """{"accountId":"acc"}""", true, true, "p9" },
        { "logout", "POST", "/v1/session/logout", """{"accountId":"acc"}""", true, false, null },
        { "get", "GET", "/v1/game-servers", null, true, true, null },
        { "get+player", "GET", "/v1/commerce/catalog", null, true, true, "p9" },
        { "post", "POST", "/v1/player-roles/select", """{"serverId":"s001"}""", true, true, null },
        { "post+player", "POST", "/v1/commerce/tap/confirm", """{"serverId":"s001"}""", true, true, "p9" },
        { "post-empty", "POST", "/v1/commerce/pending-grants", null, true, true, "p9" },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public async Task Each_operation_sends_its_headers_and_body(string operation, string method, string path, string? body, bool bearer, bool account, string? player)
    {
        // A 204 lets every operation finish without a reply body, whether or not it asks for a
        // record.
        var handler = RecordingHandler.Answering(204);
        var client = ClientFor(handler);
        var select = new VaskSelectPlayerRoleRequest { serverId = "s001" };
        var none = CancellationToken.None;
        // The arms share the type Task, so one await serves them all and any record is dropped.
        // For login, heartbeat and logout the path is not passed in, so the table's path checks
        // the one the client chooses. The plain heartbeat passes a blank player ID, which must
        // send no player header.
        await (operation switch
        {
            "login" => client.LoginAsync(new VaskSessionCredential("k1", "mac", MacKey, "hmac-sha-1"), none),
            "heartbeat" => client.HeartbeatAsync("acc", Token, "  ", none),
            "heartbeat+player" => client.HeartbeatAsync("acc", Token, "p9", none),
            "logout" => client.LogoutAsync("acc", Token, none),
            "get" => client.GetAuthenticatedAsync<VaskGameServerListResponse>(path, "acc", Token, none),
            "get+player" => client.GetPlayerAuthenticatedAsync<VaskGameServerListResponse>(path, "acc", Token, "p9", none),
            "post" => client.PostAuthenticatedAsync<VaskSelectPlayerRoleResponse>(path, select, "acc", Token, none),
            "post+player" => client.PostPlayerAuthenticatedAsync<VaskSelectPlayerRoleResponse>(path, select, "acc", Token, "p9", none),
            "post-empty" => client.PostPlayerAuthenticatedAsync(path, null, "acc", Token, "p9", none),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        });

        // Assert.Single also proves that the operation sent no second request.
        var (request, sent) = Assert.Single(handler.Requests);
        Assert.Equal(method, request.Method.Method);
        Assert.Equal(Base + path, request.RequestUri!.AbsoluteUri);
        Assert.Equal("application/json", string.Join(",", request.Headers.GetValues("Accept")));
        // The body is compared as exact text, so key order, extra keys and spacing all matter.
        Assert.Equal(body ?? string.Empty, sent);
        // A request without a body has null Content, which yields null here. With a body, the
        // exact match also rules out a charset parameter.
        Assert.Equal(body is null ? null : "application/json", request.Content?.Headers.ContentType?.ToString());
        Assert.Equal(bearer ? "Bearer " + Token : null, HeaderOf(request, "Authorization"));
        Assert.Equal(account ? "acc" : null, HeaderOf(request, "X-VASK-Account-ID"));
        Assert.Equal(account ? "1.4.2" : null, HeaderOf(request, "X-VASK-Client-Version"));
        Assert.Equal(player, HeaderOf(request, "X-VASK-Player-ID"));
    }

    [Fact]
    public async Task Login_parses_the_reply()
    {
        var client = ClientFor(RecordingHandler.Answering(200, """{"accountId":"acc","sessionToken":"t","heartbeatIntervalSeconds":20}"""));

        var reply = await client.LoginAsync(new VaskSessionCredential("k", "mac", "m", "hmac"), CancellationToken.None);

        // The reply has no expiresInSeconds, so 0 is the value of a missing number.
        Assert.Equal(("acc", "t", 20, 0), (reply!.accountId, reply.sessionToken, reply.heartbeatIntervalSeconds, reply.expiresInSeconds));
    }

    [Theory]
    [InlineData(false, "TapTap login has no access token.")]
    [InlineData(true, "TapTap login did not return a usable access token.")]
    public async Task Login_refuses_a_missing_or_unusable_credential_without_a_request(bool withCredential, string message)
    {
        var handler = RecordingHandler.Answering(200, "{}");
        // Only the first value is blank, which is enough to make the whole credential unusable;
        // the other case passes null.
        var credential = withCredential ? new VaskSessionCredential(" ", "mac", "m", "hmac") : null;

        var error = await Assert.ThrowsAsync<VaskSessionException>(() => ClientFor(handler).LoginAsync(credential, CancellationToken.None));

        Assert.Equal(("INVALID_CREDENTIAL", message), (error.Code, error.Message));
        Assert.Empty(handler.Requests);
    }

    /// <summary>
    /// Messages of HttpRequestException and IOException are passed on, unless blank, when a fixed
    /// text takes their place. Other exception types get a general text, and their own message
    /// stays reachable only through the inner exception.
    /// </summary>
    public static TheoryData<Exception, string, bool> SendFailures => new()
    {
        { new HttpRequestException("Connection refused (svc.example.com:443)"), "Connection refused (svc.example.com:443)", true },
        { new HttpRequestException(" "), "Session service is unavailable.", true },
        { new IOException("The response ended prematurely."), "The response ended prematurely.", true },
        { new InvalidOperationException("handler broke"), "Session service request failed.", true },
    };

    [Theory]
    [MemberData(nameof(SendFailures))]
    public async Task Sending_failures_become_transport_failures(Exception failure, string message, bool keepsInner)
    {
        var client = ClientFor(new RecordingHandler((_, _) => throw failure));

        var error = await Assert.ThrowsAsync<VaskSessionTransportException>(
            () => client.HeartbeatAsync("acc", Token, "p1", CancellationToken.None));

        Assert.Equal(message, error.Message);
        // The check is by reference, so a copy or a rewrapped exception would not count as kept.
        Assert.Equal(keepsInner, ReferenceEquals(failure, error.InnerException));
    }

    [Fact]
    public async Task A_reply_that_never_comes_is_a_transport_failure_after_the_time_out()
    {
        var client = ClientFor(new RecordingHandler(async (_, token) =>
        {
            // The caller passes no cancellable token, so only the client's own time-out can end
            // this wait. The test therefore takes about three seconds to run.
            await Task.Delay(Timeout.Infinite, token);
            return RecordingHandler.Reply(200, "{}");
        }));

        var error = await Assert.ThrowsAsync<VaskSessionTransportException>(
            () => client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", "acc", Token, CancellationToken.None));

        Assert.Contains("did not answer within 3 seconds", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Cancellation_passes_through_unwrapped()
    {
        var started = new TaskCompletionSource();
        var client = ClientFor(new RecordingHandler(async (_, token) =>
        {
            // Signalling from inside the handler proves that the request is under way before the
            // test cancels it.
            started.SetResult();
            await Task.Delay(Timeout.Infinite, token);
            return RecordingHandler.Reply(200, "{}");
        }));
        using var cancel = new CancellationTokenSource();

        var call = client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", "acc", Token, cancel.Token);
        await started.Task;
        cancel.Cancel();

        var error = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        // The token must be the caller's own, not one the client or HttpClient linked to it
        // internally.
        Assert.Equal(cancel.Token, error.CancellationToken);
    }

    [Fact]
    public async Task A_token_cancelled_as_the_reply_completes_still_cancels_the_call()
    {
        using var cancel = new CancellationTokenSource();
        var client = ClientFor(new RecordingHandler((_, _) =>
        {
            // Cancelling just before a complete, valid reply is returned means that no pending
            // wait notices it. The client has to look at the token again after the reply, or the
            // call would succeed.
            cancel.Cancel();
            return Task.FromResult(RecordingHandler.Reply(200, """{"servers":[]}"""));
        }));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => client.GetAuthenticatedAsync<VaskGameServerListResponse>("/v1/game-servers", "acc", Token, cancel.Token));
    }

    [Fact]
    public async Task An_already_cancelled_token_sends_nothing()
    {
        var handler = RecordingHandler.Answering(200, "{}");

        // The token is cancelled from the start, and the empty request list below shows that the
        // client gives up before reaching the handler.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => ClientFor(handler).HeartbeatAsync("acc", Token, null, new CancellationToken(true)));
        Assert.Empty(handler.Requests);
    }

    /// <summary>
    /// The first row fails for its plain http base. In the others, simply joining base and path
    /// would change the host: a leading "@" turns the configured host into user information in
    /// front of another host, and a leading dot makes it a mere prefix of a longer host name.
    /// </summary>
    [Theory]
    [InlineData("http://svc.example.com", "/v1/game-servers")]
    [InlineData("https://svc.example.com", "@evil.example.net/v1/game-servers")]
    [InlineData("https://svc.example.com", ".evil.example.net/v1")]
    public async Task Bearer_tokens_are_only_sent_to_the_configured_service_over_https(string baseUrl, string path)
    {
        var handler = RecordingHandler.Answering(200, "{}");

        var error = await Assert.ThrowsAnyAsync<Exception>(
            () => ClientFor(handler, baseUrl).GetAuthenticatedAsync<VaskGameServerListResponse>(path, "acc", Token, CancellationToken.None));

        // Either exception type is accepted, since the rule is that the call is refused; the empty
        // request list then shows that the token was not sent.
        Assert.True(error is InvalidOperationException or ArgumentException, error.GetType().Name);
        Assert.Empty(handler.Requests);
    }

    [Fact]
    public async Task Secrets_never_appear_in_failure_messages()
    {
        var handler = RecordingHandler.Answering(200, "{}");
        var client = ClientFor(handler);

        // The line break would start a new header if the token were written out as it stands, so
        // this call must fail, and without quoting the token.
        var badToken = await Assert.ThrowsAnyAsync<Exception>(() => client.HeartbeatAsync("acc", Token + "\r\nX: y", null, CancellationToken.None));
        // The empty first value gets the credential refused while it holds a real-looking MacKey,
        // which the error must not repeat.
        var badKey = await Assert.ThrowsAnyAsync<Exception>(() => client.LoginAsync(new VaskSessionCredential("", "mac", MacKey, "hmac"), CancellationToken.None));

        foreach (var error in new[] { badToken, badKey })
        {
            // ToString covers inner exceptions and the stack trace as well as the message, so a
            // secret kept in a wrapped exception would be found too.
            Assert.DoesNotContain("SECRET", error.ToString(), StringComparison.Ordinal);
        }

        Assert.Empty(handler.Requests);
    }

    [Fact]
    public void Constructing_without_settings_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => new VaskSessionClient(null!));
    }

    /// <summary>
    /// Returns null for a header that was not sent, which lets the tests state absence as an
    /// expected value. Repeated values are joined with commas, so a header sent twice fails the
    /// comparison.
    /// </summary>
    private static string? HeaderOf(HttpRequestMessage request, string name)
        => request.Headers.TryGetValues(name, out var values) ? string.Join(",", values) : null;

    /// <summary>
    /// Exceptions of other types, cancellation among them, are not caught and fail the test
    /// directly. A null title or end time is written as empty text, so the outcome does not tell
    /// null from empty.
    /// </summary>
    private static async Task<string> OutcomeAsync(Func<Task<string>> call)
    {
        try
        {
            return await call();
        }
        catch (VaskSessionException error)
        {
            return $"session: {error.Code}|{error.Message}|{error.Title}|{error.EndsAt}";
        }
        catch (VaskSessionTransportException error)
        {
            return "transport: " + error.Message;
        }
        catch (JsonException)
        {
            return "json";
        }
    }
}
