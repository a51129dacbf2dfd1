namespace Services.Session;

/// <summary>
/// A reply the service gives instead of the real one, once. With a path it waits for the next
/// request to that path, so requests running beside it (heartbeats) do not take it.
/// </summary>
public sealed record SessionReplyFault(SessionReplyFaultKind Kind, int StatusCode = 503, string? Body = null, string? Path = null) : IResult
{
    public static SessionReplyFault ServerError(int statusCode = 503, string? path = null) => new(SessionReplyFaultKind.Status, statusCode, null, path);

    public static SessionReplyFault NoContent(string? path = null) => new(SessionReplyFaultKind.NoContent, 204, null, path);

    public static SessionReplyFault EmptyBody(string? path = null) => new(SessionReplyFaultKind.EmptyBody, 200, null, path);

    public static SessionReplyFault NotJson(string? path = null) => new(SessionReplyFaultKind.NotJson, 200, null, path);

    public static SessionReplyFault Json(int statusCode, string body, string? path = null) => new(SessionReplyFaultKind.Body, statusCode, body, path);

    /// <summary>Writes the misbehaving reply.</summary>
    public async Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        var response = httpContext.Response;
        switch (Kind)
        {
            case SessionReplyFaultKind.NoContent:
                response.StatusCode = 204;
                break;
            case SessionReplyFaultKind.EmptyBody:
                response.StatusCode = 200;
                response.ContentType = "application/json";
                break;
            case SessionReplyFaultKind.NotJson:
                response.StatusCode = 200;
                response.ContentType = "text/html";
                await response.WriteAsync("<html><body>Bad gateway</body></html>", httpContext.RequestAborted);
                break;
            case SessionReplyFaultKind.Body:
                response.StatusCode = StatusCode;
                response.ContentType = "application/json";
                await response.WriteAsync(Body ?? string.Empty, httpContext.RequestAborted);
                break;
            default:
                response.StatusCode = StatusCode;
                response.ContentType = "text/plain";
                await response.WriteAsync("Service unavailable", httpContext.RequestAborted);
                break;
        }
    }
}
