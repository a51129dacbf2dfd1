/*
 * Serves the list, download, create and update routes for an account's cloud archives. Every route
 * goes through ServeAsync, which checks the game, then the signature, then an armed failure, and
 * only then runs the route's handler with the verified open id. Handlers write nothing to the
 * response: they return a status with either a JSON object or raw bytes, and ServeAsync sends it.
 * Create and Update share UploadAsync, which reads a bounded body and validates it before the
 * archive store is changed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// Cloud archives under "/taptap/v1/cloud-save/archives": requests of a registered game, signed
/// with the MAC key of the account whose archives they touch. A new archive file arrives as
/// base64 in the JSON body and may be at most <see cref="TapTapCloudArchives.MaxArchiveBytes"/> long.
/// </summary>
internal static class TapTapCloudSaveEndpoints
{
    private const string ArchivesPath = "/taptap/v1/cloud-save/archives";
    /// <summary>
    /// Also feeds the body limit below: (10485760 + 1048576) / 3 * 4 + 65536 gives 15444648 bytes.
    /// </summary>
    private const int MaxCoverBytes = 1024 * 1024;

    // Base64 makes the file a third longer; the rest of the body is small.
    private const int MaxBodyBytes = ((TapTapCloudArchives.MaxArchiveBytes + MaxCoverBytes) / 3 * 4) + (64 * 1024);

    public static void MapTapTapCloudSave(this IEndpointRouteBuilder app, TapTapServiceState state)
    {
        app.MapGet(ArchivesPath, context => ServeAsync(context, state, TapTapCloudOperation.List, List));
        app.MapGet(ArchivesPath + "/{uuid}/files/{fileId}", context => ServeAsync(context, state, TapTapCloudOperation.Download, Download));
        // Create and update both count as Upload, so one failure armed for Upload hits whichever
        // of the two comes first.
        app.MapPost(ArchivesPath, context => ServeAsync(context, state, TapTapCloudOperation.Upload, Create));
        app.MapPut(ArchivesPath + "/{uuid}", context => ServeAsync(context, state, TapTapCloudOperation.Upload, Update));
    }

    /// <summary>
    /// Wire runs lazily while ServeAsync serializes the reply, outside the store's lock; that works
    /// because ArchivesOf hands out an array copy.
    /// </summary>
    private static Task<(int Status, object? Json, byte[]? Bytes)> List(HttpContext context, TapTapServiceState state, string openId) =>
        Task.FromResult(Json(200, new { archives = state.CloudArchives.ArchivesOf(openId).Select(Wire) }));

    private static Task<(int Status, object? Json, byte[]? Bytes)> Download(HttpContext context, TapTapServiceState state, string openId)
    {
        // Both ids must match the current entry. Each upload gives the archive a new file id, so
        // an id from an older listing gets 404.
        var data = state.CloudArchives.Download(openId, (string)context.Request.RouteValues["uuid"]!, (string)context.Request.RouteValues["fileId"]!);
        return Task.FromResult(data is null ? Error(404, "ARCHIVE_NOT_FOUND", "The account has no archive file with these ids.") : (200, null, data));
    }

    private static Task<(int Status, object? Json, byte[]? Bytes)> Create(HttpContext context, TapTapServiceState state, string openId) =>
        UploadAsync(context, state, openId, null);

    private static Task<(int Status, object? Json, byte[]? Bytes)> Update(HttpContext context, TapTapServiceState state, string openId) =>
        UploadAsync(context, state, openId, (string)context.Request.RouteValues["uuid"]!);

    private static async Task<(int Status, object? Json, byte[]? Bytes)> UploadAsync(HttpContext context, TapTapServiceState state, string openId, string? uuid)
    {
        JsonObject? body;
        try
        {
            // An empty body, a literal null or a JSON array all become null here. Text accepts
            // null and returns an empty name, so these end in the 400 for a missing name.
            body = await ReadBodyAsync(context) as JsonObject;
        }
        catch (JsonException)
        {
            return Error(400, "INVALID_REQUEST", "The request body is not valid JSON.");
        }
        catch (InvalidDataException)
        {
            return Error(413, "ARCHIVE_TOO_LARGE", "The archive is larger than TapTap cloud save takes.");
        }

        var name = Text(body, "name");
        if (body is null || name.Length == 0)
        {
            return Error(400, "INVALID_ARCHIVE", "An archive needs a name.");
        }

        // TryBase64 also succeeds for an absent field, so the null and length tests are what make
        // the file mandatory. The cover below has no such tests and stays optional.
        if (!TryBase64(body, "data", out var data) || data is null || data.Length == 0)
        {
            return Error(400, "INVALID_ARCHIVE", "An archive needs a file (base64 data).");
        }

        if (!TryBase64(body, "cover", out var cover))
        {
            return Error(400, "INVALID_ARCHIVE", "The cover is not base64.");
        }

        // The body limit bounds only file and cover together: a file of 10.5 MiB without a cover
        // fits in the body, so each decoded length is checked on its own.
        if (data.Length > TapTapCloudArchives.MaxArchiveBytes || cover?.Length > MaxCoverBytes)
        {
            return Error(413, "ARCHIVE_TOO_LARGE", "The archive is larger than TapTap cloud save takes.");
        }

        // A missing, fractional or out-of-range playtime counts as 0, and so does a negative one:
        // -5 is stored as 0.
        var playtime = body["playtime"] is JsonValue p && p.TryGetValue<int>(out var seconds) ? Math.Max(0, seconds) : 0;
        // Upload returns null only for a uuid the account does not have, so a create, which passes
        // no uuid, cannot end in this 404.
        var archive = state.CloudArchives.Upload(openId, uuid, name, Text(body, "summary"), Text(body, "extra"), playtime, data, cover?.Length ?? 0);
        return archive is null ? Error(404, "ARCHIVE_NOT_FOUND", "The account has no archive with this uuid.") : Json(200, new { archive = Wire(archive) });
    }

    /// <summary>Checks the game and the account's signature, applies an armed failure, then answers.</summary>
    private static async Task ServeAsync(HttpContext context, TapTapServiceState state, TapTapCloudOperation operation, Func<HttpContext, TapTapServiceState, string, Task<(int Status, object? Json, byte[]? Bytes)>> handler)
    {
        var request = context.Request;
        (int Status, object? Json, byte[]? Bytes) reply;
        // The order matters: the failure is taken off its queue only after game and signature
        // pass, so a refused request does not use it up. The MAC covers path with query, host and
        // port, and a Host header without a port counts as 443, so the client must sign the same
        // values.
        if (!state.IsClientAllowed(request.Headers[TapTapServiceEndpoints.ClientIdHeader].ToString(), request.Headers[TapTapServiceEndpoints.ClientTokenHeader].ToString()))
        {
            reply = Error(401, "INVALID_CLIENT", "The game's TapTap client id or client token is not accepted.");
        }
        else if (TapTapMacCheck.Verify(request.Headers.Authorization.ToString(), request.Method, request.Path.Value + request.QueryString.Value, request.Host.Host, request.Host.Port ?? 443, state.Tokens, state.Clock.GetUtcNow()) is not { } openId
            || state.FindAccount(openId) is null)
        {
            reply = Error(401, "INVALID_SIGNATURE", "The request is not signed by a TapTap account of this service.");
        }
        else if (state.CloudArchives.TakeFailure(openId, operation) is { } status)
        {
            reply = Error(status, "ARMED_FAILURE", "The service was told to fail this request.");
        }
        else
        {
            try
            {
                reply = await handler(context, state, openId);
            }
            catch (ServiceStateException ex)
            {
                reply = Error(500, "STORAGE_FAILED", ex.Message);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
            {
                // Covers errors the state file does not wrap, such as a failed write of an
                // archive's data file. Malformed or oversized bodies do not get here, since
                // UploadAsync answers them with 400 or 413.
                reply = Error(500, "STORAGE_FAILED", "The cloud archives could not be read or written.");
            }
        }

        // Nothing is sent before this point, so a handler that throws halfway can still be
        // answered with a clean 500.
        context.Response.StatusCode = reply.Status;
        if (reply.Bytes is { } bytes)
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        }
        else if (reply.Json is not null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(reply.Json), context.RequestAborted);
        }
    }

    /// <summary>
    /// The serializer runs with default options and keeps these property names as written, so
    /// renaming one changes what clients receive.
    /// </summary>
    private static object Wire(TapTapCloudArchive a) => new
    {
        uuid = a.Uuid,
        fileId = a.FileId,
        name = a.Name,
        summary = a.Summary,
        extra = a.Extra,
        playtime = a.Playtime,
        fileSize = a.FileSize,
        coverSize = a.CoverSize,
        createdTime = a.CreatedTime,
        modifiedTime = a.ModifiedTime,
    };

    private static (int, object?, byte[]?) Json(int status, object body) => (status, body, null);

    private static (int, object?, byte[]?) Error(int status, string code, string message) => (status, new { code, message }, null);

    /// <summary>
    /// A missing field, null or a value of another type all give an empty string: a numeric name
    /// such as 5 is treated as no name.
    /// </summary>
    private static string Text(JsonObject? body, string key) =>
        body is not null && body.TryGetPropertyValue(key, out var value) && value is JsonValue v && v.TryGetValue<string>(out var text) ? text : string.Empty;

    /// <summary>A base64 text field: absent or null gives none; anything else that is not base64 fails.</summary>
    private static bool TryBase64(JsonObject body, string key, out byte[]? bytes)
    {
        bytes = null;
        if (!body.TryGetPropertyValue(key, out var value) || value is null)
        {
            return true;
        }

        if (value is not JsonValue v || !v.TryGetValue<string>(out var text))
        {
            return false;
        }

        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static async Task<JsonNode?> ReadBodyAsync(HttpContext context)
    {
        // A chunked request has no ContentLength, the comparison with null is false, and the loop
        // below has to enforce the limit.
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            throw new InvalidDataException("Request body too large.");
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit.
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw new InvalidDataException("Request body too large.");
            }

            buffer.Write(chunk, 0, read);
        }

        // GetBuffer avoids a copy but returns the whole capacity, so the span is cut to the
        // written length; the unused bytes after it would break the parse.
        return buffer.Length == 0 ? null : JsonNode.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
