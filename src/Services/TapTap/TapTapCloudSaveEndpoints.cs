/*
 * Maps the list, download, create and replace requests for cloud archives onto the store in
 * state.CloudArchives and keeps no data of its own. Each handler first asks Armed for a failure to
 * return in place of the real work, then calls the store with the call's account id. Create and
 * replace share Upload, which checks the body before the store sees it and turns the store's
 * outcome into a status. A refusal leaves either as a returned error reply or as a thrown
 * ServiceRequestException.
 */
using Services.Http;

namespace Services.TapTap;

/// <summary>
/// Cloud archives under "/taptap/v1/cloud-save/archives": requests of a registered game, signed
/// with the MAC key of the account whose archives they touch. A new archive file arrives as
/// base64 in the JSON body and may be at most <see cref="TapTapCloudArchives.MaxArchiveBytes"/> long.
/// </summary>
internal static class TapTapCloudSaveEndpoints
{
    private const string ArchivesPath = "/taptap/v1/cloud-save/archives";
    private const int MaxCoverBytes = 1024 * 1024;

    // Base64 makes the file a third longer; the rest of the body is small.
    private const int MaxBodyBytes = ((TapTapCloudArchives.MaxArchiveBytes + MaxCoverBytes) / 3 * 4) + (64 * 1024);

    /// <summary>
    /// Endpoint filters run in the order they are added, so on these routes the game check comes
    /// before the signature check.
    /// </summary>
    public static void MapTapTapCloudSave(this IEndpointRouteBuilder app, TapTapServiceState state, TapTapClientCheck game, TapTapSignatureCheck signature)
    {
        var pipeline = state.Pipeline;
        // Attached as metadata to the two upload routes only; list and download do not carry it.
        var limit = new BodyLimit(MaxBodyBytes);
        app.MapService("GET", ArchivesPath, pipeline, (_, call) =>
            Armed(state, call, TapTapCloudOperation.List) ?? ServiceReply.Ok(new { archives = state.CloudArchives.ArchivesOf(call.AccountId).Select(Wire) }))
            .AddEndpointFilter(game).AddEndpointFilter(signature);

        app.MapService("GET", ArchivesPath + "/{uuid}/files/{fileId}", pipeline, (context, call) =>
        {
            if (Armed(state, call, TapTapCloudOperation.Download) is { } failure)
            {
                return failure;
            }

            // The lookup takes the account id along with both route ids, so a miss on any of them
            // ends in the same 404.
            var data = state.CloudArchives.Download(call.AccountId, Route(context, "uuid"), Route(context, "fileId"));
            return data is null ? pipeline.Error(404, "ARCHIVE_NOT_FOUND", "The account has no archive file with these ids.") : ServiceReply.File(data, "application/octet-stream");
        }).AddEndpointFilter(game).AddEndpointFilter(signature);

        app.MapService("POST", ArchivesPath, pipeline, (_, call) => Upload(state, call, uuid: null))
            .WithMetadata(limit).AddEndpointFilter(game).AddEndpointFilter(signature);
        app.MapService("PUT", ArchivesPath + "/{uuid}", pipeline, (context, call) => Upload(state, call, Route(context, "uuid")))
            .WithMetadata(limit).AddEndpointFilter(game).AddEndpointFilter(signature);
    }

    /// <summary>
    /// A null uuid asks for a new archive, while a uuid from the route names the one to replace.
    /// The armed failure is asked for before validation, so it wins over the 400 an invalid body
    /// would get.
    /// </summary>
    private static ServiceReply Upload(TapTapServiceState state, ServiceCall call, string? uuid)
    {
        var pipeline = state.Pipeline;
        if (Armed(state, call, TapTapCloudOperation.Upload) is { } failure)
        {
            return failure;
        }

        var body = call.Body;
        var name = body.Text("name");
        if (name.Length == 0)
        {
            return pipeline.Error(400, "INVALID_ARCHIVE", "An archive needs a name.");
        }

        if (name.Length > TapTapCloudArchives.MaxNameLength)
        {
            return pipeline.Error(400, "INVALID_ARCHIVE", $"An archive name is at most {TapTapCloudArchives.MaxNameLength} characters.");
        }

        // Absent, null and zero-length data all end here; text that is not base64 has already
        // thrown inside Base64.
        if (Base64(body, "data") is not { Length: > 0 } data)
        {
            return pipeline.Error(400, "INVALID_ARCHIVE", "An archive needs a file (base64 data).");
        }

        var cover = Base64(body, "cover");
        // Limits apply to the decoded bytes and are inclusive: a cover of 1,048,576 bytes passes,
        // one more is a 413. A missing cover compares as false and passes.
        if (data.Length > TapTapCloudArchives.MaxArchiveBytes || cover?.Length > MaxCoverBytes)
        {
            return pipeline.Error(413, "ARCHIVE_TOO_LARGE", "The archive is larger than TapTap cloud save takes.");
        }

        // A null playtime does not match this pattern, so it passes and is stored as 0 below.
        if (body.Integer("playtime") is < 0)
        {
            throw ServiceRequestException.BadField("playtime", "a whole number of seconds, 0 or more");
        }

        // Only the cover's length goes to the store; its bytes serve for the size check and are
        // then dropped.
        var (outcome, archive) = state.CloudArchives.Upload(call.AccountId, uuid, name, body.Text("summary"), body.Text("extra"), body.Integer("playtime") ?? 0, data, cover?.Length ?? 0);
        return outcome switch
        {
            TapTapCloudUpload.Stored => ServiceReply.Ok(new { archive = Wire(archive!) }),
            TapTapCloudUpload.TooMany => pipeline.Error(409, "ARCHIVE_LIMIT", $"An account holds at most {TapTapCloudArchives.MaxArchivesPerAccount} archives."),
            _ => pipeline.Error(404, "ARCHIVE_NOT_FOUND", "The account has no archive with this uuid."),
        };
    }

    /// <summary>A failure a test armed for the account's next request of this kind.</summary>
    private static ServiceReply? Armed(TapTapServiceState state, ServiceCall call, TapTapCloudOperation operation) =>
        state.CloudArchives.TakeFailure(call.AccountId, operation) is { } status
            ? state.Pipeline.Error(status, "ARMED_FAILURE", "The service was told to fail this request.")
            : null;

    /// <summary>
    /// A missing route value becomes an empty string, so callers never handle null.
    /// </summary>
    private static string Route(HttpContext context, string key) => context.Request.RouteValues[key] as string ?? string.Empty;

    /// <summary>
    /// These member names shape the JSON the client reads, so renaming one changes the response.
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

    /// <summary>A base64 text field: absent or null gives none; anything else that is not base64 is a 400 naming the field.</summary>
    private static byte[]? Base64(RequestBody body, string key)
    {
        var text = body.RawText(key);
        if (text is null)
        {
            return null;
        }

        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Turned into a request error so that bad client text is reported against its field.
            throw ServiceRequestException.BadField(key, "base64 text");
        }
    }
}
