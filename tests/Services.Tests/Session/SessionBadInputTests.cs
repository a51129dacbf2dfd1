/*
 * Sends one bad request per row to a freshly started session service that already holds a live
 * session of acc-1. Fill turns the placeholders of the row into real tokens, the request goes out
 * with exactly the headers the row gives, and the reply's status and code are compared. The checks
 * after that look at the service's state and finish with a heartbeat on the first session, to show
 * that the refusal had no side effect.
 */
using System.Net;

namespace Services.Tests.Session;

/// <summary>
/// Malformed, missing or foreign input gets a clear refusal and changes nothing: the account's live
/// session stays as it was.
/// </summary>
public sealed class SessionBadInputTests
{
    /// <summary>
    /// The paths and the body below are constants because attribute arguments must be known at
    /// compile time.
    /// </summary>
    private const string Login = "/v1/session/login";
    private const string Heartbeat = "/v1/session/heartbeat";
    private const string Select = "/v1/player-roles/select";
    private const string Profile = "/v1/player/profile";
    /// <summary>
    /// Names the same account as the live session, so the rows that use it are refused for their
    /// headers and not for their body. A foreign account gives ACCOUNT_MISMATCH either way, but
    /// with 403 when the header is wrong and 400 when the body is.
    /// </summary>
    private const string Own = """{"accountId":"acc-1"}""";

    // Placeholders: {kid} and {mac} are a freshly issued access token of acc-1, {session} the live
    // session token of acc-1, {large} a body past the service's limit.
    [Theory]
    [InlineData("POST", Login, null, null, null, null, 400, "INVALID_ACCESS_TOKEN")]
    [InlineData("POST", Login, null, null, null, "{not json", 400, "BODY_NOT_JSON")]
    [InlineData("POST", Login, null, null, null, """{"accessToken":"{kid}"}""", 400, "INVALID_FIELD")]
    [InlineData("POST", Login, null, null, null, """{"accessToken":{"kid":"{kid}"}}""", 400, "INVALID_ACCESS_TOKEN")]
    [InlineData("POST", Login, null, null, null, """{"accessToken":{"kid":7,"macKey":8}}""", 400, "INVALID_FIELD")]
    [InlineData("POST", Login, null, null, null, """{"accessToken":{"kid":"{kid}","macKey":"wrong"}}""", 401, "INVALID_ACCESS_TOKEN")]
    [InlineData("POST", Login, null, null, null, """{"accessToken":{"kid":"made-up","macKey":"{mac}"}}""", 401, "INVALID_ACCESS_TOKEN")]
    [InlineData("POST", Login, null, null, null, "{large}", 413, "BODY_TOO_LARGE")]
    [InlineData("POST", Heartbeat, null, "acc-1", null, Own, 401, "UNAUTHORIZED")]
    [InlineData("POST", Heartbeat, "Basic {session}", "acc-1", null, Own, 401, "UNAUTHORIZED")]
    [InlineData("POST", Heartbeat, "Bearer ", "acc-1", null, Own, 401, "UNAUTHORIZED")]
    [InlineData("POST", Heartbeat, "Bearer {session}", null, null, Own, 403, "ACCOUNT_MISMATCH")]
    [InlineData("POST", Heartbeat, "Bearer {session}", "acc-2", null, Own, 403, "ACCOUNT_MISMATCH")]
    [InlineData("POST", Heartbeat, "Bearer {session}", "acc-1", null, """{"accountId":"acc-2"}""", 400, "ACCOUNT_MISMATCH")]
    [InlineData("POST", Heartbeat, "Bearer {session}", "acc-1", null, null, 400, "ACCOUNT_MISMATCH")]
    [InlineData("POST", Heartbeat, "Bearer {session}", "acc-1", null, """{"accountId":""", 400, "BODY_NOT_JSON")]
    [InlineData("POST", Heartbeat, "Bearer {session}", "acc-1", "p-nobody", Own, 403, "PLAYER_MISMATCH")]
    [InlineData("POST", Select, "Bearer {session}", "acc-1", null, "{}", 400, "INVALID_SERVER")]
    [InlineData("POST", Select, "Bearer {session}", "acc-1", null, """{"serverId":1}""", 400, "INVALID_FIELD")]
    [InlineData("POST", Select, "Bearer {session}", "acc-1", null, """{"serverId":"s001""", 400, "BODY_NOT_JSON")]
    [InlineData("GET", Profile, "Bearer {session}", "acc-1", null, null, 403, "PLAYER_REQUIRED")]
    [InlineData("GET", Profile, "Bearer {session}", "acc-1", "p-nobody", null, 403, "PLAYER_REQUIRED")]
    [InlineData("GET", Profile, "Bearer {session}", "acc-2", "p-nobody", null, 403, "ACCOUNT_MISMATCH")]
    [InlineData("GET", Profile, null, "acc-1", "p-nobody", null, 401, "UNAUTHORIZED")]
    [InlineData("GET", "/v1/player-roles", "Bearer not-a-session", "acc-1", null, null, 401, "SESSION_EXPIRED")]
    [InlineData("GET", "/v1/session/connect", "Bearer {session}", "acc-1", null, null, 400, "WEBSOCKET_REQUIRED")]
    public async Task Bad_input_is_refused_with_its_code_and_leaves_the_session_alone(
        string method, string path, string? authorization, string? account, string? player, string? body, int status, string code)
    {
        // A run for each row keeps the counts below free of what other rows did.
        await using var run = await SessionServiceRun.StartAsync();
        var session = await run.LoginAsync("acc-1");
        // LoginAsync issues a token of its own, so this one has not been sent in a login before
        // the row uses it.
        var token = run.State.IssueAccessToken("acc-1");
        // Null stays null, which leaves the header or the body out altogether, unlike an empty
        // text. The large body is well-formed JSON with a kid of 71,680 characters, so its size is
        // what gets it refused and not its syntax.
        string? Fill(string? text) => text?
            .Replace("{kid}", token.Kid, StringComparison.Ordinal)
            .Replace("{mac}", token.MacKey, StringComparison.Ordinal)
            .Replace("{session}", session, StringComparison.Ordinal)
            .Replace("{large}", System.Text.Json.JsonSerializer.Serialize(new { accessToken = new { kid = new string('k', 70 * 1024) } }), StringComparison.Ordinal);

        // Passes the authorization as raw text rather than as a bearer token, so that "Basic ..."
        // and a "Bearer " with nothing after it go out as written.
        var reply = await run.SendAsync(new HttpMethod(method), path, Fill(body), accountId: account, playerId: player, authorization: Fill(authorization));

        // Compared as one pair, so a failure shows the status and the code together.
        Assert.Equal(((HttpStatusCode)status, code), (reply.Status, reply.Code));
        Assert.False(string.IsNullOrWhiteSpace(reply.Text("message")));
        // Must come before the heartbeat at the end, which is meant to succeed and would no longer
        // leave this untouched.
        Assert.Equal((0, string.Empty), run.State.HeartbeatsOf("acc-1"));
        // No role was selected in the setup, so any role here would come from a refused request.
        Assert.Empty(run.State.RolesOf("acc-1"));
        // The token from before the bad request still works. A login that had gone through would
        // have replaced that session, and this heartbeat would fail.
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", session)).Status);
    }
}
