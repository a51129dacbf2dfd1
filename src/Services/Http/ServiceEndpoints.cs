namespace Services.Http;

/// <summary>Maps endpoints through a <see cref="ServicePipeline"/>; authentication is added to the returned builder as endpoint filters.</summary>
public static class ServiceEndpoints
{
    public static RouteHandlerBuilder MapService(this IEndpointRouteBuilder app, string method, string pattern, ServicePipeline pipeline, Func<HttpContext, ServiceCall, ValueTask<ServiceReply>> handler)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(pipeline);
        ArgumentNullException.ThrowIfNull(handler);
        return app.MapMethods(pattern, [method], (HttpContext context) => handler(context, ServiceCall.Of(context)))
            .AddEndpointFilter(pipeline);
    }

    public static RouteHandlerBuilder MapService(this IEndpointRouteBuilder app, string method, string pattern, ServicePipeline pipeline, Func<HttpContext, ServiceCall, ServiceReply> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return app.MapService(method, pattern, pipeline, (context, call) => new ValueTask<ServiceReply>(handler(context, call)));
    }
}
