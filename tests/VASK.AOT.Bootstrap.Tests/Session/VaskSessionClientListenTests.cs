/*
 * Checks how VaskSessionClient.ListenAsync reads session events from a socket and how a run ends.
 * Each test scripts frames on a ScriptedWebSocket and hands it to the client through the
 * ConnectWebSocket option, so no real connection is opened. The run then either returns a
 * VaskSessionSocketResult or throws, and the tests compare that outcome with the events the
 * callback saw. Event supplies the message JSON, and ClientFor joins one socket to one client.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using VASK.AOT.Bootstrap;

namespace VASK.AOT.Bootstrap.Tests.Session;

public sealed class VaskSessionClientListenTests
{
    /// <summary>
    /// The property names of the anonymous object become the JSON keys, so they must match what the
    /// client reads. Only type and title vary, because the tests look at nothing else.
    /// </summary>
    private static string Event(string type, string title = "") => JsonSerializer.Serialize(new { type, reason = "r", title, message = "m", endsAt = "" });

    /// <summary>
    /// Replaced and expired events end the run without reaching the callback, while forced_logout
    /// reaches it first and then ends the run. Fragments are joined before parsing: "ma", "il_chan"
    /// and "ged" inside the type give mail_changed. Binary frames are left out even between text
    /// fragments, so the text around them still parses as news. A close in mid-message drops the
    /// partial text, and the session_replaced scripted after it has no effect.
    /// </summary>
    public static TheoryData<string, Func<ScriptedWebSocket, ScriptedWebSocket>, VaskSessionSocketResult, string> Runs => new()
    {
        // case, script, result, events seen by the callback
        { "replaced", s => s.Text(Event("session_replaced")), VaskSessionSocketResult.Replaced, "" },
        { "expired", s => s.Text(Event("session_expired")), VaskSessionSocketResult.Expired, "" },
        { "forced logout", s => s.Text(Event("forced_logout", "Locked")), VaskSessionSocketResult.Restricted, "forced_logout/Locked" },
        { "other events go on", s => s.Text(Event("mail_changed")).Text(Event("news")).Close(), VaskSessionSocketResult.Disconnected, "mail_changed,news" },
        { "blank types ignored", s => s.Text(Event(" ")).Text("{}").Text("null").Text("").Text(Event("session_expired")), VaskSessionSocketResult.Expired, "" },
        { "type compared exactly", s => s.Text(Event("Session_Replaced")).Close(), VaskSessionSocketResult.Disconnected, "Session_Replaced" },
        { "three fragments", s => s.Text("{\"type\":\"ma", end: false).Text("il_chan", end: false).Text("ged\"}").Close(), VaskSessionSocketResult.Disconnected, "mail_changed" },
        { "binary skipped", s => s.Binary(Encoding.UTF8.GetBytes(Event("session_replaced"))).Text(Event("mail_changed")).Close(), VaskSessionSocketResult.Disconnected, "mail_changed" },
        { "binary fragment inside text", s => s.Text("{\"type\":", end: false).Binary(new byte[] { 1, 2 }, end: false).Text("\"news\"}").Close(), VaskSessionSocketResult.Disconnected, "news" },
        { "close mid-message", s => s.Text("{\"type\":\"session_", end: false).Close().Text(Event("session_replaced")), VaskSessionSocketResult.Disconnected, "" },
        { "longer than the buffer", s => s.Text(JsonSerializer.Serialize(new { type = "mail_changed", message = new string('x', 10_000) })).Close(), VaskSessionSocketResult.Disconnected, "mail_changed" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Listening_run_acts_on_each_message(string name, Func<ScriptedWebSocket, ScriptedWebSocket> script, VaskSessionSocketResult result, string events)
    {
        // The table holds functions instead of sockets, so each case builds its own; a socket is
        // disposed by its run and could not be shared.
        var socket = script(new ScriptedWebSocket());
        var seen = new List<string>();

        // The title is added for forced_logout only, to show that fields besides the type reach
        // the callback.
        var ended = await ClientFor(socket).ListenAsync("acc", "tok", e => seen.Add(e.type == "forced_logout" ? e.type + "/" + e.title : e.type), CancellationToken.None);

        // Assert.True is used because it can carry the case name into the failure text.
        Assert.True(result == ended, name);
        Assert.Equal(events, string.Join(",", seen));
        // The client owns the socket that ConnectWebSocket returns and must dispose it however the
        // run ends.
        Assert.True(socket.Disposed);
    }

    [Fact]
    public async Task Forced_logout_without_a_callback_still_ends_restricted()
    {
        // No close frame follows, so the Restricted result has to come from the event itself.
        var socket = new ScriptedWebSocket().Text(Event("forced_logout"));

        Assert.Equal(VaskSessionSocketResult.Restricted, await ClientFor(socket).ListenAsync("acc", "tok", null, CancellationToken.None));
    }

    [Fact]
    public async Task Handshake_carries_bearer_and_account_only()
    {
        IReadOnlyList<KeyValuePair<string, string>>? headers = null;
        Uri? address = null;
        var client = new VaskSessionClient(SessionTestSettings.ForBase("https://svc.example.com:8443/api"), new VaskSessionClientOptions
        {
            ClientVersion = "1.0.0",
            ConnectWebSocket = (uri, sent, _) =>
            {
                (address, headers) = (uri, sent);
                // The socket closes at once, which lets ListenAsync return as soon as the
                // handshake values are captured.
                return Task.FromResult<WebSocket>(new ScriptedWebSocket().Close());
            },
        });

        await client.ListenAsync("acc", "tok", null, CancellationToken.None);

        // The https scheme becomes wss, while port 8443 and the base path /api are kept in front
        // of the session path.
        Assert.Equal("wss://svc.example.com:8443/api/v1/session/connect", address!.AbsoluteUri);
        // The whole list is compared, including order, so the ClientVersion set above must not
        // turn up as a header here.
        Assert.Equal(new[] { "Authorization=Bearer tok", "X-VASK-Account-ID=acc" }, headers!.Select(h => h.Key + "=" + h.Value));
    }

    /// <summary>
    /// The second row puts 0xFF and 0xFE, which never occur in valid UTF-8, between two braces.
    /// Expecting DecoderFallbackException means the client must decode strictly and not substitute
    /// replacement characters.
    /// </summary>
    public static TheoryData<string, Func<ScriptedWebSocket, ScriptedWebSocket>, Type> FailingRuns => new()
    {
        { "not JSON", s => s.Text("<html>"), typeof(JsonException) },
        { "not UTF-8", s => s.Frame(WebSocketMessageType.Text, new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }, true), typeof(DecoderFallbackException) },
        { "over the size cap", s => OverCap(s), typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(FailingRuns))]
    public async Task Bad_messages_end_the_run_with_a_transport_failure(string name, Func<ScriptedWebSocket, ScriptedWebSocket> script, Type inner)
    {
        var socket = script(new ScriptedWebSocket());

        var error = await Assert.ThrowsAsync<VaskSessionTransportException>(() => ClientFor(socket).ListenAsync("acc", "tok", null, CancellationToken.None));

        // All the causes share this one message; only the inner exception tells them apart.
        Assert.Equal("Session WebSocket connection failed.", error.Message);
        // IsInstanceOfType also accepts derived types, so a parser's own subclass of JsonException
        // passes.
        Assert.True(inner.IsInstanceOfType(error.InnerException), name);
        Assert.True(socket.Disposed);
    }

    [Fact]
    public async Task A_message_just_at_the_size_cap_is_accepted()
    {
        // Spaces take one byte each in UTF-8, so event plus padding is exactly
        // MaxSocketMessageBytes long. Trailing white space is valid JSON, so the event still
        // parses.
        var padding = new string(' ', VaskSessionClient.MaxSocketMessageBytes - Encoding.UTF8.GetByteCount(Event("news")));
        var socket = new ScriptedWebSocket().Text(Event("news") + padding).Close();
        var seen = new List<string>();

        await ClientFor(socket).ListenAsync("acc", "tok", e => seen.Add(e.type), CancellationToken.None);

        Assert.Equal(new[] { "news" }, seen);
    }

    [Fact]
    public async Task A_failing_callback_or_connection_is_a_transport_failure()
    {
        // Both failures are kept in variables so that the assertions at the end can check for the
        // same instance, not just an equal type or message.
        var callbackFailure = new InvalidOperationException("handler broke");
        var socket = new ScriptedWebSocket().Text(Event("mail_changed"));
        var fromCallback = await Assert.ThrowsAsync<VaskSessionTransportException>(
            () => ClientFor(socket).ListenAsync("acc", "tok", _ => throw callbackFailure, CancellationToken.None));

        var refused = new WebSocketException("The server returned status code '401' when status code '101' was expected.");
        var client = new VaskSessionClient(SessionTestSettings.ForBase("https://svc.example.com"), new VaskSessionClientOptions
        {
            ConnectWebSocket = (_, _, _) => Task.FromException<WebSocket>(refused),
        });
        var fromConnect = await Assert.ThrowsAsync<VaskSessionTransportException>(() => client.ListenAsync("acc", "tok", null, CancellationToken.None));

        Assert.Same(callbackFailure, fromCallback.InnerException);
        Assert.Same(refused, fromConnect.InnerException);
    }

    [Fact]
    public async Task Cancelling_a_waiting_run_passes_the_cancellation_through()
    {
        var socket = new ScriptedWebSocket().Text(Event("mail_changed"));
        using var cancel = new CancellationTokenSource();

        var run = ClientFor(socket).ListenAsync("acc", "tok", null, cancel.Token);
        // Waiting for this signal before cancelling makes the cancellation hit a pending receive;
        // otherwise it could arrive before the run had begun to listen.
        await socket.Waiting;
        cancel.Cancel();

        var error = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        // The exception must carry the caller's own token, so that callers can tell their
        // cancellation from another one.
        Assert.Equal(cancel.Token, error.CancellationToken);
        Assert.True(socket.Disposed);
    }

    [Fact]
    public async Task A_run_cancelled_between_messages_ends_disconnected()
    {
        // The callback cancels during the first event, with session_replaced still queued. Ending
        // as Disconnected and not Replaced shows that the second event is not acted on, and that
        // cancelling between messages returns normally where cancelling a pending receive throws.
        var socket = new ScriptedWebSocket().Text(Event("mail_changed")).Text(Event("session_replaced"));
        using var cancel = new CancellationTokenSource();

        var ended = await ClientFor(socket).ListenAsync("acc", "tok", _ => cancel.Cancel(), cancel.Token);

        Assert.Equal(VaskSessionSocketResult.Disconnected, ended);
    }

    private static ScriptedWebSocket OverCap(ScriptedWebSocket socket)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        // The comparison is <= so that the total always passes the cap: if the cap were 128 KiB,
        // sent would take the values 0, 64 and 128 KiB, giving three chunks or 192 KiB. No chunk
        // is marked as final, so they all count towards one message.
        for (var sent = 0; sent <= VaskSessionClient.MaxSocketMessageBytes; sent += chunk.Length)
        {
            socket.Frame(WebSocketMessageType.Text, chunk, false);
        }

        // The final fragment makes the whole message valid JSON, so size is the only reason left
        // to reject it.
        return socket.Text("{}");
    }

    /// <summary>
    /// Every connection attempt gets this same socket, so use the client for a single run.
    /// </summary>
    private static VaskSessionClient ClientFor(ScriptedWebSocket socket)
        => new(SessionTestSettings.ForBase("https://svc.example.com"), new VaskSessionClientOptions
        {
            ConnectWebSocket = (_, _, _) => Task.FromResult<WebSocket>(socket),
        });
}
