/*
 * Sends each kind of unreadable body to each listed endpoint and checks both the status and the
 * error code of the answer. The kinds of body are the rows of one theory; the endpoints are walked
 * by a loop inside it, so a row reports its wrong answers together. xUnit builds a new instance of
 * the class for each row and calls InitializeAsync before it and DisposeAsync after it. A row
 * therefore has its own run, while the endpoints within it share one signer, session and player in
 * the order of the table.
 */
using System.Net;
using System.Text;
using Services.Tests.Hosting;

namespace Services.Tests.Http;

/// <summary>
/// Every JSON endpoint of the session, commerce, TapTap and control services reads its body the
/// same way: a body of each unreadable class is a 4xx with that class's code, never a 5xx, from
/// every endpoint, with the caller fully signed in so nothing but the body is wrong.
/// </summary>
public sealed class BadBodyTests : IAsyncLifetime
{
    /// <summary>
    /// These four fields are set in InitializeAsync, not in a constructor, since starting and
    /// signing in are asynchronous; the test body may rely on them being filled.
    /// </summary>
    private ServicesRun _run = null!;
    private ServicesRun.Signer _signer = null!;
    private string _session = string.Empty;
    private string _player = string.Empty;

    /// <summary>How an endpoint is reached: the game's credentials always, then a TapTap signature or a session (with its player).</summary>
    public enum Caller
    {
        /// <summary>
        /// Sends no signer, bearer, account or player, so the four arguments in the test stay null.
        /// </summary>
        Game,
        /// <summary>
        /// Sends the signer alone, without a session.
        /// </summary>
        Signed,
        /// <summary>
        /// Sends the session token with the signer's open id as the account, because the session
        /// was started for that signer.
        /// </summary>
        Session,
        /// <summary>
        /// Sends what Session does and the player id as well, which exists only once a role has
        /// been selected.
        /// </summary>
        Player,
    }

    /// <summary>Every endpoint that takes a JSON body, with the field it reads first (for the wrong-type class).</summary>
    private static readonly (string Method, string Path, Caller Caller, string Field)[] Endpoints =
    [
        ("POST", "/v1/session/login", Caller.Game, "accessToken"),
        ("POST", "/v1/session/heartbeat", Caller.Session, "accountId"),
        ("POST", "/v1/session/logout", Caller.Session, string.Empty),
        ("POST", "/v1/player-roles/select", Caller.Session, "serverId"),
        ("POST", "/v1/commerce/tap/confirm", Caller.Player, "orderId"),
        ("POST", "/v1/commerce/grants/order-1/complete", Caller.Player, string.Empty),
        ("POST", "/taptap/v1/login", Caller.Game, "scopes"),
        ("POST", "/taptap/v1/events/user", Caller.Game, "userId"),
        ("POST", "/taptap/v1/store/products", Caller.Game, "productIds"),
        ("POST", "/taptap/v1/payments", Caller.Signed, "orderId"),
        ("POST", "/taptap/v1/payments/order-1/finish", Caller.Signed, string.Empty),
        ("POST", "/taptap/v1/cloud-save/archives", Caller.Signed, "name"),
        ("PUT", "/taptap/v1/cloud-save/archives/some-uuid", Caller.Signed, "name"),
        ("POST", "/_controls/session/access-tokens", Caller.Game, "accountId"),
        ("POST", "/_controls/session/events", Caller.Game, "accountId"),
        ("POST", "/_controls/session/expire", Caller.Game, "accountId"),
        ("POST", "/_controls/session/restrict", Caller.Game, "accountId"),
        ("POST", "/_controls/session/lift", Caller.Game, "accountId"),
        ("POST", "/_controls/session/fail-next", Caller.Game, "path"),
        ("POST", "/_controls/commerce/catalog", Caller.Game, "products"),
        ("POST", "/_controls/commerce/hold", Caller.Game, "orderId"),
        ("POST", "/_controls/commerce/fail-next", Caller.Game, "path"),
    ];

    /// <summary>One row per class of unreadable body: its bytes (a field name where "{field}" stands), its content type, the answer.</summary>
    public static TheoryData<string, byte[], string, int, string> Classes => new()
    {
        { "a lone surrogate in a text", Encoding.UTF8.GetBytes("""{"{field}":"\ud800"}"""), "application/json", 400, "BODY_NOT_TEXT" },
        { "a lone surrogate in a key", Encoding.UTF8.GetBytes("""{"\udc00":"x"}"""), "application/json", 400, "BODY_NOT_TEXT" },
        { "bytes that are not UTF-8 inside a text", [.. Encoding.UTF8.GetBytes("""{"{field}":" """), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}")], "application/json", 400, "BODY_NOT_UTF8" },
        { "a key given twice", Encoding.UTF8.GetBytes("""{"{field}":"a","{field}":"b"}"""), "application/json", 400, "DUPLICATE_KEY" },
        { "a list, not an object", Encoding.UTF8.GetBytes("""[{"{field}":"a"}]"""), "application/json", 400, "BODY_NOT_OBJECT" },
        { "a text, not an object", Encoding.UTF8.GetBytes("\"text\""), "application/json", 400, "BODY_NOT_OBJECT" },
        { "null, not an object", Encoding.UTF8.GetBytes("null"), "application/json", 400, "BODY_NOT_OBJECT" },
        { "not JSON", Encoding.UTF8.GetBytes("{\"{field}\":"), "application/json", 400, "BODY_NOT_JSON" },
        { "nested past any depth the services read", Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)), "application/json", 400, "BODY_NOT_JSON" },
        { "a field of the wrong type", Encoding.UTF8.GetBytes("""{"{field}":12}"""), "application/json", 400, "INVALID_FIELD" },
        { "not declared as JSON", Encoding.UTF8.GetBytes("""{"{field}":"a"}"""), "text/plain", 415, "UNSUPPORTED_MEDIA_TYPE" },
        { "JSON in another charset", Encoding.UTF8.GetBytes("""{"{field}":"a"}"""), "application/json; charset=iso-8859-1", 415, "UNSUPPORTED_MEDIA_TYPE" },
    };

    /// <summary>
    /// A row goes to all 22 endpoints, except the wrong-type row, which goes to the 19 that name a
    /// field. A new endpoint needs only a line in the table, and a new kind of body only a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public async Task Every_endpoint_refuses_an_unreadable_body_with_the_code_of_its_class(string why, byte[] body, string contentType, int status, string code)
    {
        // Collects the mismatches instead of asserting inside the loop, so one bad endpoint does
        // not hide the ones after it.
        var answers = new List<string>();
        foreach (var (method, path, caller, field) in Endpoints)
        {
            // An endpoint with an empty field name has no field that could hold the wrong type, so
            // this class cannot be tried on it. The other classes still are, with "any" as the
            // key.
            if (code == "INVALID_FIELD" && field.Length == 0)
            {
                continue;
            }

            // Puts the endpoint's own field into the template: for the heartbeat, {"{field}":12}
            // becomes {"accountId":12}, so the wrong type lands on a field that is really read.
            // The detour through a string is harmless only for bodies that are valid UTF-8. The
            // lone surrogates are too, being written as JSON escapes in plain ASCII.
            var bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("{field}", field.Length == 0 ? "any" : field, StringComparison.Ordinal));
            // Decoding would turn the stray 0xC3 byte into a replacement character, and the body
            // would arrive as valid UTF-8. This row is therefore filled in from the raw bytes. It
            // is picked by its description, so rewording that text in the table changes which path
            // the row takes.
            if (why.Contains("UTF-8", StringComparison.Ordinal))
            {
                bytes = Replace(body, "{field}"u8.ToArray(), Encoding.UTF8.GetBytes(field.Length == 0 ? "any" : field));
            }

            // Credentials follow the caller kind, so that the body is the only thing left to
            // refuse; a missing one could be answered with its own error before the body counts.
            var reply = await _run.SendBytesAsync(
                new HttpMethod(method), path, bytes, contentType: contentType,
                signer: caller == Caller.Signed ? _signer : null,
                bearer: caller is Caller.Session or Caller.Player ? _session : null,
                accountId: caller is Caller.Session or Caller.Player ? _signer.OpenId : null,
                playerId: caller == Caller.Player ? _player : null);
            // Both must match, since several classes share the status 400 and only the code tells
            // them apart.
            if ((int)reply.Status != status || reply.Code != code)
            {
                answers.Add($"{method} {path}: {(int)reply.Status} {reply.Code} {reply.Text}");
            }
        }

        // The message starts with the description of the row and then gives one line per wrong
        // answer, with the reply's text.
        Assert.True(answers.Count == 0, $"{why}:\n" + string.Join('\n', answers));
    }

    /// <summary>
    /// The order matters: the session needs the signer, and selecting a role needs the session and
    /// its account. The player id is read from the reply to that selection.
    /// </summary>
    public async Task InitializeAsync()
    {
        _run = await ServicesRun.StartAsync();
        _signer = await _run.SignInAsync("tap-open-0001");
        _session = await _run.StartSessionAsync(_signer);
        var role = await _run.SendAsync(HttpMethod.Post, "/v1/player-roles/select", """{"serverId":"s001"}""", bearer: _session, accountId: _signer.OpenId);
        _player = role.Body.GetProperty("role").GetProperty("playerId").GetString()!;
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Copies the bytes, putting one sequence in place of another without decoding anything. The
    /// sequence sought must not be empty, because the index moves on by its length.
    /// </summary>
    private static byte[] Replace(byte[] bytes, byte[] what, byte[] with)
    {
        var result = new List<byte>();
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes.AsSpan(i).StartsWith(what))
            {
                result.AddRange(with);
                // Skips the rest of the match; the loop's own step adds the last one. With the 7
                // bytes of {field} found at index 2, i becomes 8 and the next byte looked at is 9,
                // the closing quote.
                i += what.Length - 1;
            }
            else
            {
                result.Add(bytes[i]);
            }
        }

        return [.. result];
    }
}
