using Services.Http;

namespace Services.TapTap;

/// <summary>The game's credentials as an endpoint filter: every TapTap request names a registered client id with its token.</summary>
internal sealed class TapTapClientCheck : IEndpointFilter
{
    private readonly TapTapServiceState _state;
    private readonly ServicePipeline _pipeline;

    public TapTapClientCheck(TapTapServiceState state, ServicePipeline pipeline)
    {
        _state = state;
        _pipeline = pipeline;
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var headers = context.HttpContext.Request.Headers;
        return _state.IsClientAllowed(headers[TapTapServiceEndpoints.ClientIdHeader].ToString(), headers[TapTapServiceEndpoints.ClientTokenHeader].ToString())
            ? await next(context)
            : _pipeline.Error(401, "INVALID_CLIENT", "The game's TapTap client id or client token is not accepted.");
    }
}
