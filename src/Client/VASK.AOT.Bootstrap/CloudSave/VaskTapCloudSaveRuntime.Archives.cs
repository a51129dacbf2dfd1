using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Engine;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

/// <summary>The TapTap cloud archives of the bound pair: listing, download, the main archive and its revision, the upload of the next revision.</summary>
public sealed partial class VaskTapCloudSaveRuntime
{
    private static readonly CompositeFormat UploadFileComposite = CompositeFormat.Parse(UploadFileFormat);

    private static readonly JsonSerializerOptions MetadataJsonOptions = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>The service's list; an empty list means no archives, a missing one is an error.</summary>
    internal static async Task<IReadOnlyList<TapCloudArchive>> GetArchiveListAsync(TapCloudSaveModule cloud) =>
        await cloud.GetArchiveListAsync() ?? throw new VaskCloudSaveException(EmptyListMessage);

    /// <summary>An archive's file as normalised text, refused when missing, empty or over the size limit.</summary>
    internal static async Task<string> DownloadArchiveJsonAsync(TapCloudSaveModule cloud, TapCloudArchive archive)
    {
        if (string.IsNullOrWhiteSpace(archive.Uuid) || string.IsNullOrWhiteSpace(archive.FileId))
        {
            throw new VaskCloudSaveException(NoFileIdentifierMessage);
        }

        var data = await cloud.GetArchiveDataAsync(archive.Uuid, archive.FileId);
        if (data is null || data.Length == 0)
        {
            throw new VaskCloudSaveException(NoSaveDataMessage);
        }

        if (data.Length > MaxSaveBytes)
        {
            throw new VaskCloudSaveException(LargerThanLimitMessage);
        }

        return NormalizeJson(Utf8NoBom.GetString(data));
    }

    /// <summary>
    /// Among the archives named for the bound pair, the one with the highest revision; between
    /// equal revisions the later modification; between full ties the first listed.
    /// </summary>
    internal TapCloudArchive? FindMainArchive(IReadOnlyList<TapCloudArchive?>? archives) => FindMainArchive(_binding.ArchiveName, archives);

    internal static TapCloudArchive? FindMainArchive(string archiveName, IReadOnlyList<TapCloudArchive?>? archives)
    {
        if (archives is null)
        {
            return null;
        }

        TapCloudArchive? best = null;
        var bestRevision = 0L;
        foreach (var archive in archives)
        {
            if (archive is null || !string.Equals(archive.Name, archiveName, StringComparison.Ordinal))
            {
                continue;
            }

            var revision = GetRevision(archive);
            if (best is null || revision > bestRevision || (revision == bestRevision && archive.ModifiedTime > best.ModifiedTime))
            {
                best = archive;
                bestRevision = revision;
            }
        }

        return best;
    }

    internal static long GetRevision(TapCloudArchive? archive) => archive is null ? 0 : GetRevision(archive.Extra);

    /// <summary>The <c>Revision</c> of an archive's extra text; 0 when it is blank or unreadable.</summary>
    internal static long GetRevision(string? extra)
    {
        if (string.IsNullOrWhiteSpace(extra))
        {
            return 0;
        }

        try
        {
            return JsonSerializer.Deserialize<VaskCloudSaveMetadata>(extra, MetadataJsonOptions)?.Revision ?? 0;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Uploads <paramref name="json"/> as the next revision of the main archive (creating it when
    /// there is none) through a copy in the persistent data folder, removed however it ends.
    /// Run only by a caller that holds the gate.
    /// </summary>
    private async Task<TapCloudArchive> UploadJsonCoreAsync(TapCloudSaveModule cloud, VaskCloudSaveBinding binding, string json, TapCloudArchive? knownArchive)
    {
        RemoveLeftoverUploadFiles();
        var uploadPath = Path.Combine(DataFolder, string.Format(CultureInfo.InvariantCulture, UploadFileComposite, LocalSaveFileName, Guid.NewGuid()));
        try
        {
            await File.WriteAllTextAsync(uploadPath, json, Utf8NoBom);
            var archive = FindMainArchive(binding.ArchiveName, await GetArchiveListAsync(cloud)) ?? knownArchive;
            var revision = Math.Max(binding.State?.Revision ?? 0, GetRevision(archive)) + 1;
            var extra = JsonSerializer.Serialize(
                new VaskCloudSaveMetadata
                {
                    Version = RuntimeStateVersion,
                    SaveVersion = GetSaveVersion(json),
                    Revision = revision,
                    SavedAtUnixSeconds = GetUnixSeconds(),
                    PayloadHash = ComputeHash(json),
                    Platform = PlatformName,
                    ServerId = binding.ServerId,
                },
                MetadataJsonOptions);
            var metadata = new TapCloudArchiveMetadata(binding.ArchiveName, ArchiveSummary, extra, 0);
            var uploaded = archive is null
                ? await cloud.CreateArchiveAsync(metadata, uploadPath, "")
                : await cloud.UpdateArchiveAsync(archive.Uuid, metadata, uploadPath, "");
            if (uploaded is null || string.IsNullOrWhiteSpace(uploaded.Uuid) || string.IsNullOrWhiteSpace(uploaded.FileId))
            {
                throw new VaskCloudSaveException(InvalidArchiveMessage);
            }

            uploaded.Name = binding.ArchiveName;
            uploaded.Summary = ArchiveSummary;
            uploaded.Extra = extra;
            return uploaded;
        }
        finally
        {
            if (File.Exists(uploadPath))
            {
                File.Delete(uploadPath);
            }
        }
    }

    /// <summary>
    /// Removes upload copies that a process killed mid-upload left behind (up to 10 MiB each); the
    /// gate lets one upload run at a time, so none of them is in use.
    /// </summary>
    private void RemoveLeftoverUploadFiles()
    {
        if (!Directory.Exists(DataFolder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(DataFolder, LocalSaveFileName + ".*.upload"))
        {
            var guid = Path.GetFileName(leftover)[(LocalSaveFileName.Length + 1)..^".upload".Length];
            if (Guid.TryParseExact(guid, "N", out _))
            {
                try { File.Delete(leftover); }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { /* the next upload tries again */ }
            }
        }
    }

    private static string PlatformName => EngineRuntime.Current is not null ? AppInfo.PlatformName : Environment.OSVersion.Platform.ToString();
}
