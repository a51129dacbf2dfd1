using System.Net.WebSockets;
using System.Text.Json;
using Services.Sockets;

namespace Services.TapTap;

/// <summary>One open compliance socket of a signed-in account; answers are sent one at a time, each within the send time-out.</summary>
internal sealed class TapTapComplianceConnection(string openId, WebSocket socket, TimeSpan sendTimeout) : IDisposable
{
    private readonly TimedSends _sends = new(socket, sendTimeout);

    public string OpenId { get; } = openId;

    public Task<bool> SendResultAsync(int code, string extra, CancellationToken cancellationToken) =>
        _sends.MessageAsync(JsonSerializer.SerializeToUtf8Bytes(new { type = "result", code, extra }), WebSocketMessageType.Text, 0, cancellationToken);

    /// <summary>Sends a close frame (the service stops, or the client broke the protocol).</summary>
    public Task<bool> CloseAsync(WebSocketCloseStatus status, string reason) => _sends.CloseAsync(status, reason, CancellationToken.None);

    public void Dispose() => _sends.Dispose();
}
