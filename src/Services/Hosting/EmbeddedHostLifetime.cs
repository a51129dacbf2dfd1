namespace Services.Hosting;

/// <summary>
/// A host lifetime that leaves the process's signals alone. The services run inside another
/// program (the client, a test, the stand-alone entry point), and that program decides what
/// Ctrl+C and SIGTERM do; the default console lifetime would swallow them to stop only the host.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
