using System.Text.Json;

namespace Services.Http;

/// <summary>
/// One reply of a service endpoint: a status with a JSON body, or with bytes of a given type, or
/// with nothing. Written by the pipeline, so every endpoint answers JSON the same way.
/// </summary>
public sealed record ServiceReply(int Status, object? Body, byte[]? Bytes = null, string? ContentType = null) : IResult
{
    public static ServiceReply Json(int status, object? body) => new(status, body);

    public static ServiceReply Ok(object body) => new(200, body);

    public static ServiceReply NoContent { get; } = new(204, null);

    public static ServiceReply File(byte[] bytes, string contentType) => new(200, null, bytes, contentType);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        var response = httpContext.Response;
        response.StatusCode = Status;
        if (Bytes is { } bytes)
        {
            response.ContentType = ContentType ?? "application/octet-stream";
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes, httpContext.RequestAborted);
        }
        else if (Body is not null)
        {
            response.ContentType = "application/json; charset=utf-8";
            await response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(Body), httpContext.RequestAborted);
        }
    }
}
