/*
 * Checks how the session monitor logs failed attempts to reopen its event socket after the service
 * has closed a working one.
 */
using Platform.Engine.Logging;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

[Collection(SessionRuntimeCollection.Name)]
public sealed class SocketStartFailureTests
{
    [Fact]
    public void An_event_socket_that_cannot_be_opened_is_logged_as_not_started_not_as_a_drop()
    {
        var log = new CapturingLogSink();
        using var f = RuntimeFixture.Start(heartbeatSeconds: 10, log: log);
        f.StartSession();
        // Set only after the session is up, since the first connection must succeed; from here
        // each reconnect throws.
        f.FailSockets = true;
        f.DropSocket();
        f.Advance(3);

        var warnings = log.Messages(LogLevel.Warning).Where(m => m.StartsWith("[VASK.Session] ", StringComparison.Ordinal)).ToList();
        var notStarted = warnings.Where(m => m.StartsWith("[VASK.Session] Could not start WebSocket: ", StringComparison.Ordinal)).ToList();
        // Two failures at least show that the message stays the same on repeated attempts.
        Assert.True(notStarted.Count >= 2, string.Join(" | ", warnings));
        Assert.All(notStarted, m => Assert.EndsWith("The event socket is unreachable.", m, StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, m => m.Contains("WebSocket disconnected", StringComparison.Ordinal));
    }
}
