using System.Net;

namespace Services.Controls;

/// <summary>The controls answer callers on this machine only, as an endpoint filter: anything else gets a bare 403.</summary>
internal sealed class LoopbackOnly : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        context.HttpContext.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
            ? await next(context)
            : Results.StatusCode(StatusCodes.Status403Forbidden);
}
