/*
 * Checks that the event socket answers an oversized message with close status 1009, whether the
 * size shows up in one frame, builds up over many fragments, or is merely declared in a header.
 * The first test uses ClientWebSocket; the second speaks TLS and the WebSocket framing by hand,
 * because the client class cannot declare a payload that it does not send. ReadHeadAsync separates
 * the upgrade response from the frames that follow it.
 */
using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Services.Tests.Session;

/// <summary>The client never sends large messages, so the event socket refuses them with 1009 instead of reading on.</summary>
public sealed class SessionSocketLimitTests
{
    /// <summary>
    /// The first case sends 2 MiB as a single frame; the second sends up to 64 MiB as 1024
    /// fragments of 64 KiB, so no single frame is large.
    /// </summary>
    [Theory]
    [InlineData(2 * 1024 * 1024, 2 * 1024 * 1024)]
    [InlineData(64 * 1024 * 1024, 64 * 1024)]
    public async Task An_oversized_message_is_closed_with_1009(int messageBytes, int fragmentBytes)
    {
        await using var run = await SessionServiceRun.StartAsync();
        var session = await run.LoginAsync("acc-1");
        using var socket = await run.ConnectAsync("acc-1", session);
        // Started before sending, so the close frame can be noticed while fragments are still
        // going out; its completion also ends the loop.
        var receive = socket.ReceiveAsync(new byte[1024], CancellationToken.None);
        var fragment = new byte[fragmentBytes];
        try
        {
            for (var sent = 0; sent < messageBytes && !receive.IsCompleted; sent += fragmentBytes)
            {
                // The end-of-message flag is set on the last fragment alone: with 2 MiB fragments
                // that is already the first one.
                await socket.SendAsync(fragment, WebSocketMessageType.Binary, sent + fragmentBytes >= messageBytes, CancellationToken.None);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException)
        {
            // The service stopped reading; the close frame below says why.
        }

        var result = await receive.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, result.CloseStatus);
    }

    [Fact]
    public async Task A_frame_header_that_declares_a_huge_payload_is_closed_with_1009()
    {
        await using var run = await SessionServiceRun.StartAsync();
        var session = await run.LoginAsync("acc-1");
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(run.Host.BaseAddress.Host, run.Host.BaseAddress.Port);
        await using var tls = new SslStream(tcp.GetStream());
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = run.Host.BaseAddress.Host,
            RemoteCertificateValidationCallback = HostTrust.Of(run.Host).RemoteCertificateValidationCallback,
        });
        var upgrade = "GET /v1/session/connect HTTP/1.1\r\n"
            + $"Host: {run.Host.BaseAddress.Authority}\r\n"
            + "Upgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n"
            + $"Authorization: Bearer {session}\r\nX-VASK-Account-ID: acc-1\r\n\r\n";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(upgrade));
        var response = await ReadHeadAsync(tls);
        Assert.StartsWith("HTTP/1.1 101", response, StringComparison.Ordinal);

        // A masked binary frame whose header declares 2^63 - 1 bytes, and none of them.
        var header = new byte[14];
        // 0x82 is a final frame with the binary opcode. In the next byte, 0x80 marks it as masked
        // and 127 says that the length follows as 64 bits, in bytes 2 to 9; the mask key takes
        // bytes 10 to 13.
        header[0] = 0x82;
        header[1] = 0x80 | 127;
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(2), long.MaxValue);
        await tls.WriteAsync(header);
        await tls.FlushAsync();

        // A close frame from the server is unmasked: 0x88 (final, close), a length byte, then the
        // status in network byte order.
        var reply = new byte[4];
        // A connection that ends early yields a short count, which the assertion below reports,
        // instead of an exception.
        var read = await tls.ReadAtLeastAsync(reply, 4, throwOnEndOfStream: false).AsTask().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(4, read);
        Assert.Equal(0x88, reply[0]);
        Assert.Equal(1009, BinaryPrimitives.ReadUInt16BigEndian(reply.AsSpan(2)));
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the blank line is consumed, as those bytes would
    /// belong to the first frame. If the stream ends early, it returns what has arrived.
    /// </summary>
    private static async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
        {
            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
