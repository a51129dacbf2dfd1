/*
 * Sends malformed bodies to the login, heartbeat and role selection endpoints and expects a 400
 * with a code and a message. Cases pairs three endpoints with six kinds of damage, giving 18 runs,
 * and the test builds the matching bytes from the endpoint's own key and value. A final heartbeat
 * shows that the session from the start of the test still works.
 */
using System.Net;
using System.Text;

namespace Services.Tests.Session;

/// <summary>
/// A body the service cannot read is refused with 400 and a code on every endpoint that reads one,
/// never with a server error, and the account's live session is left as it was.
/// </summary>
public sealed class SessionUnreadableBodyTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in new[] { "login", "heartbeat", "select" })
        {
            foreach (var kind in new[] { "array", "repeated key", "trailing garbage", "wrong field type", "empty", "not UTF-8" })
            {
                data.Add(endpoint, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_unreadable_body_answers_400_with_a_code(string endpoint, string kind)
    {
        await using var run = await SessionServiceRun.StartAsync();
        var session = await run.LoginAsync("acc-1");
        var token = run.State.IssueAccessToken("acc-1");
        var (path, key, value) = endpoint switch
        {
            "login" => ("/v1/session/login", "accessToken", $$"""{"kid":"{{token.Kid}}","macKey":"{{token.MacKey}}"}"""),
            "heartbeat" => ("/v1/session/heartbeat", "accountId", "\"acc-1\""),
            _ => ("/v1/player-roles/select", "serverId", "\"s001\""),
        };
        // The well-formed shape that some kinds spoil: wrapped in a list for "array", followed by
        // "}x" for "trailing garbage".
        var valid = $$"""{"{{key}}":{{value}}}""";
        // The bodies are bytes, not strings, because of the last kind: 0xC3 opens a two-byte UTF-8
        // sequence and 0x28 cannot continue it, which no encoded string could produce.
        var body = kind switch
        {
            "array" => Encoding.UTF8.GetBytes("[" + valid + "]"),
            "repeated key" => Encoding.UTF8.GetBytes($$"""{"{{key}}":{{value}},"{{key}}":{{value}}}"""),
            "trailing garbage" => Encoding.UTF8.GetBytes(valid + "}x"),
            "wrong field type" => Encoding.UTF8.GetBytes($$"""{"{{key}}":[1,2]}"""),
            "empty" => [],
            _ => [.. Encoding.UTF8.GetBytes($$"""{"{{key}}":"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("}")],
        };

        // Login is sent without session headers; the other two carry valid ones, so the refusal
        // comes from the body and not from a missing session.
        var reply = await run.SendBytesAsync(HttpMethod.Post, path, body, bearer: endpoint == "login" ? null : session, accountId: endpoint == "login" ? null : "acc-1");

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.False(string.IsNullOrWhiteSpace(reply.Code));
        Assert.False(string.IsNullOrWhiteSpace(reply.Text("message")));
        // For the login case this also shows that the refused login did not replace the session.
        Assert.Equal(HttpStatusCode.OK, (await run.HeartbeatAsync("acc-1", session)).Status);
    }
}
