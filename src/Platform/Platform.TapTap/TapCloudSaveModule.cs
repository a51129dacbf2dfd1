using System.Text.Json;
using Platform.Engine.Logging;

namespace Platform.TapTap;

/// <summary>
/// Cloud archives of the signed-in account: list them, read an archive's file, create or update
/// one from a file on disk. Every operation faults its task with <see cref="TapException"/> when it
/// fails, and also tells each registered <see cref="ITapCloudSaveCallback"/> its result code on a
/// thread of the SDK.
/// </summary>
public sealed class TapCloudSaveModule
{
    public const int ResultSuccess = 0;

    /// <summary>The service could not be reached or the connection dropped.</summary>
    public const int ResultNetworkError = 1;

    /// <summary>The service refused the request or sent a reply the SDK cannot read.</summary>
    public const int ResultRefused = 2;

    /// <summary>No account is signed in, or the SDK is not initialised.</summary>
    public const int ResultNotSignedIn = 3;

    /// <summary>The file to upload could not be read, or is larger than the service takes.</summary>
    public const int ResultBadFile = 4;

    /// <summary>Largest archive file the service keeps.</summary>
    public const int MaxArchiveBytes = 10 * 1024 * 1024;

    /// <summary>Largest cover image sent with an archive.</summary>
    public const int MaxCoverBytes = 1024 * 1024;

    // Downloads are read up to well past the service's limit, so that the game can tell an
    // oversized archive from a broken connection.
    private const int MaxDownloadBytes = 4 * MaxArchiveBytes;

    private const string ArchivesPath = "/taptap/v1/cloud-save/archives";

    private readonly TapSdk _sdk;
    private readonly Lock _lock = new();
    private ITapCloudSaveCallback[] _callbacks = [];

    internal TapCloudSaveModule(TapSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>Adds a callback (once; a second registration of the same one changes nothing).</summary>
    public void RegisterCallback(ITapCloudSaveCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            if (!_callbacks.Contains(callback))
            {
                _callbacks = [.. _callbacks, callback];
            }
        }
    }

    public void UnregisterCallback(ITapCloudSaveCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            _callbacks = _callbacks.Where(c => !ReferenceEquals(c, callback)).ToArray();
        }
    }

    /// <summary>The account's archives in the service's order; none when the service sent no list.</summary>
    public Task<IReadOnlyList<TapCloudArchive>?> GetArchiveListAsync(CancellationToken cancellationToken = default) =>
        RunAsync(async token =>
        {
            var reply = await _sdk.Service.SendAsync(HttpMethod.Get, ArchivesPath, null, token, cancellationToken);
            if (!reply.TryGetProperty("archives", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return (IReadOnlyList<TapCloudArchive>?)null;
            }

            return list.EnumerateArray().Where(item => item.ValueKind == JsonValueKind.Object).Select(ReadArchive).ToArray();
        });

    /// <summary>The bytes of an archive's file, as stored.</summary>
    public Task<byte[]> GetArchiveDataAsync(string uuid, string fileId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(uuid);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileId);
        return RunAsync(token => _sdk.Service.GetBytesAsync(
            ArchivesPath + "/" + Uri.EscapeDataString(uuid) + "/files/" + Uri.EscapeDataString(fileId), token, MaxDownloadBytes, cancellationToken));
    }

    /// <summary>Creates an archive from the metadata and the file at <paramref name="filePath"/>; a blank cover path sends no cover.</summary>
    public Task<TapCloudArchive?> CreateArchiveAsync(TapCloudArchiveMetadata metadata, string filePath, string? coverPath, CancellationToken cancellationToken = default) =>
        UploadAsync(HttpMethod.Post, ArchivesPath, metadata, filePath, coverPath, cancellationToken);

    /// <summary>Gives the archive <paramref name="uuid"/> the metadata and a new file read from <paramref name="filePath"/>.</summary>
    public Task<TapCloudArchive?> UpdateArchiveAsync(string uuid, TapCloudArchiveMetadata metadata, string filePath, string? coverPath, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(uuid);
        return UploadAsync(HttpMethod.Put, ArchivesPath + "/" + Uri.EscapeDataString(uuid), metadata, filePath, coverPath, cancellationToken);
    }

    private Task<TapCloudArchive?> UploadAsync(HttpMethod method, string path, TapCloudArchiveMetadata metadata, string filePath, string? coverPath, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        return RunAsync(async token =>
        {
            var data = await ReadUploadAsync(filePath, MaxArchiveBytes, "archive file", cancellationToken);
            var cover = string.IsNullOrWhiteSpace(coverPath) ? null : await ReadUploadAsync(coverPath, MaxCoverBytes, "cover", cancellationToken);
            var body = new
            {
                name = metadata.Name,
                summary = metadata.Summary,
                extra = metadata.Extra,
                playtime = metadata.Playtime,
                data = Convert.ToBase64String(data),
                cover = cover is null ? null : Convert.ToBase64String(cover),
            };
            var reply = await _sdk.Service.SendAsync(method, path, body, token, cancellationToken);
            return reply.TryGetProperty("archive", out var archive) && archive.ValueKind == JsonValueKind.Object ? ReadArchive(archive) : null;
        });
    }

    /// <summary>Runs one operation for the signed-in account and tells the callbacks how it ended.</summary>
    private async Task<T> RunAsync<T>(Func<TapAccessToken, Task<T>> operation)
    {
        var code = ResultSuccess;
        try
        {
            var token = _sdk.IsInitialized ? _sdk.Login.Current?.AccessToken : null;
            if (token is null)
            {
                code = ResultNotSignedIn;
                throw new TapException(TapException.NotInitialized, "Cloud save needs an initialised TapTap SDK with a signed-in account.");
            }

            return await operation(token);
        }
        catch (TapException ex)
        {
            code = code != ResultSuccess ? code : ex.Code switch
            {
                TapException.Network => ResultNetworkError,
                TapException.BadFile => ResultBadFile,
                _ => ResultRefused,
            };
            throw;
        }
        catch (OperationCanceledException)
        {
            code = ResultNetworkError;
            throw;
        }
        finally
        {
            Notify(code);
        }
    }

    private static async Task<byte[]> ReadUploadAsync(string path, int maxBytes, string what, CancellationToken cancellationToken)
    {
        try
        {
            var info = new FileInfo(path.Trim());
            if (info.Exists && info.Length > maxBytes)
            {
                throw new TapException(TapException.BadFile, $"The {what} is larger than TapTap cloud save takes ({maxBytes} bytes).");
            }

            var bytes = await File.ReadAllBytesAsync(info.FullName, cancellationToken);
            return bytes.Length <= maxBytes
                ? bytes
                : throw new TapException(TapException.BadFile, $"The {what} is larger than TapTap cloud save takes ({maxBytes} bytes).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TapException(TapException.BadFile, $"The {what} to upload could not be read: {ex.Message}", ex);
        }
    }

    private void Notify(int code)
    {
        var callbacks = Volatile.Read(ref _callbacks);
        if (callbacks.Length == 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            foreach (var callback in callbacks)
            {
                try
                {
                    callback.OnResult(code);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        });
    }

    private static TapCloudArchive ReadArchive(JsonElement item) => new()
    {
        Uuid = TapJson.Text(item, "uuid") ?? string.Empty,
        FileId = TapJson.Text(item, "fileId") ?? string.Empty,
        Name = TapJson.Text(item, "name") ?? string.Empty,
        Summary = TapJson.Text(item, "summary") ?? string.Empty,
        Extra = TapJson.Text(item, "extra") ?? string.Empty,
        Playtime = TapJson.Number(item, "playtime") ?? 0,
        FileSize = Long(item, "fileSize"),
        CoverSize = Long(item, "coverSize"),
        CreatedTime = Long(item, "createdTime"),
        ModifiedTime = Long(item, "modifiedTime"),
    };

    private static long Long(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : 0;
}
