using Services.Storage;

namespace Services.Http;

/// <summary>
/// The one way a service's JSON endpoints take requests: the test hooks (record, delay, armed
/// replies), then the body (declared JSON, bounded, strict), then the endpoint's authentication
/// filters, then the endpoint. Whatever is refused on the way is answered in the service's own
/// error shape; a failure of the stored state is answered 500 without naming any file (the
/// service's log names it).
/// </summary>
public sealed class ServicePipeline : IEndpointFilter
{
    private readonly Func<string, string, object> _errorBody;

    /// <param name="errorBody">The service's error body for a code and a message.</param>
    /// <param name="maxBodyBytes">The largest body an endpoint takes unless its <see cref="BodyLimit"/> says otherwise.</param>
    public ServicePipeline(Func<string, string, object> errorBody, int maxBodyBytes)
    {
        ArgumentNullException.ThrowIfNull(errorBody);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        _errorBody = errorBody;
        MaxBodyBytes = maxBodyBytes;
    }

    public int MaxBodyBytes { get; }

    /// <summary>The tests' hooks into every exchange; none by default.</summary>
    public IServiceHooks? Hooks { get; init; }

    /// <summary>Where a failure of the stored state is told with the file it names; none keeps quiet.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>An error reply of this service.</summary>
    public ServiceReply Error(int status, string code, string message) => new(status, _errorBody(code, message));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var http = context.HttpContext;
        if (Hooks is { } hooks)
        {
            hooks.Record(http);
            if (hooks.ReplyDelay > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(hooks.ReplyDelay, http.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return Results.Empty;
                }
            }

            if (hooks.TakeFault(http.Request.Path.Value ?? string.Empty) is { } fault)
            {
                return fault;
            }
        }

        try
        {
            var limit = http.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? MaxBodyBytes;
            http.Features.Set(new ServiceCall(await JsonBodyReader.ReadAsync(http, limit)));
            return await next(context);
        }
        catch (ServiceRequestException ex)
        {
            return Error(ex.Status, ex.Code, ex.Message);
        }
        catch (ServiceStateException ex)
        {
            Log?.Invoke("[Services] " + ex.Message);
            return Error(500, "SERVICE_STATE_FAILED", "The service could not read or write its stored state.");
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException && http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away while its body arrived; nobody is left to answer.
            return Results.Empty;
        }
    }
}
