namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>Lets a test see, or fail, each HTTP request before it goes to the service.</summary>
internal sealed class InterceptingHandler(Action<HttpRequestMessage> beforeSend) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        beforeSend(request);
        return base.SendAsync(request, cancellationToken);
    }
}
