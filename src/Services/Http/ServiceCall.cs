namespace Services.Http;

/// <summary>
/// What the pipeline learnt about one request before its endpoint runs: the body it read and who
/// the authentication filters found the caller to be. Kept on the request as a feature.
/// </summary>
public sealed class ServiceCall
{
    public ServiceCall(RequestBody body)
    {
        Body = body;
    }

    public RequestBody Body { get; }

    /// <summary>The caller's account as its authentication filter established it; empty before.</summary>
    public string AccountId { get; set; } = string.Empty;

    /// <summary>The player role the caller's header named, once a player filter checked it; empty otherwise.</summary>
    public string PlayerId { get; set; } = string.Empty;

    /// <summary>Whatever else the authentication filter found (the session record); none otherwise.</summary>
    public object? Principal { get; set; }

    /// <summary>The call of a request that passed the pipeline; endpoints run only after it did.</summary>
    public static ServiceCall Of(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Features.Get<ServiceCall>() ?? throw new InvalidOperationException("The request did not pass the service pipeline.");
    }
}
