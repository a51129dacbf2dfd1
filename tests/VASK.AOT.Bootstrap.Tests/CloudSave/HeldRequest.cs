namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// An HTTP handler that holds the first request of one method whose path matches until the test
/// lets it go, so the test can act at a known step of an operation that waits on the service.
/// </summary>
internal sealed class HeldRequest(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private readonly Lock _lock = new();
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private (HttpMethod Method, Func<string, bool> Path)? _match;

    /// <summary>The held request has arrived here and waits.</summary>
    public bool Reached => _reached.Task.IsCompleted;

    public void HoldNext(HttpMethod method, Func<string, bool> path)
    {
        lock (_lock)
        {
            _match = (method, path);
        }
    }

    public void Release() => _released.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        bool hold;
        lock (_lock)
        {
            hold = _match is { } match && request.Method == match.Method && match.Path(request.RequestUri!.AbsolutePath);
            if (hold)
            {
                _match = null;
            }
        }

        if (hold)
        {
            _reached.TrySetResult();
            await _released.Task.WaitAsync(cancellationToken);
        }

        return await base.SendAsync(request, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        Release();
        base.Dispose(disposing);
    }
}
