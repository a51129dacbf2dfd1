namespace Services.Session;

/// <summary>
/// A reply the service gives instead of the real one, once. With a path it waits for the next
/// request to that path, so requests running beside it (heartbeats) do not take it.
/// </summary>
public sealed record SessionReplyFault(SessionReplyFaultKind Kind, int StatusCode = 503, string? Body = null, string? Path = null)
{
    public static SessionReplyFault ServerError(int statusCode = 503, string? path = null) => new(SessionReplyFaultKind.Status, statusCode, null, path);

    public static SessionReplyFault NoContent(string? path = null) => new(SessionReplyFaultKind.NoContent, 204, null, path);

    public static SessionReplyFault EmptyBody(string? path = null) => new(SessionReplyFaultKind.EmptyBody, 200, null, path);

    public static SessionReplyFault NotJson(string? path = null) => new(SessionReplyFaultKind.NotJson, 200, null, path);

    public static SessionReplyFault Json(int statusCode, string body, string? path = null) => new(SessionReplyFaultKind.Body, statusCode, body, path);
}
