using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform.Engine.Storage;

namespace VASK.AOT.Bootstrap;

/// <summary>File, JSON and hash helpers of the local store.</summary>
public sealed partial class VaskTapCloudSaveRuntime
{
    internal const string EmptyOrTooLargeMessage = "The cloud save data is empty or too large.";
    internal const string InvalidSaveVersionMessage = "The cloud save data has an invalid save version.";
    internal const string NotValidJsonMessage = "The cloud save data is not valid JSON.";

    internal const string BackupSuffix = ".bak";

    /// <summary>Marks a copy of a local save that lost to a cloud archive that had changed too.</summary>
    internal const string ConflictCopyMarker = ".conflict-";

    /// <summary>Marks a local save file that is no valid save, kept aside.</summary>
    internal const string InvalidCopyMarker = ".invalid-";

    /// <summary>How many copies of each kind are kept beside a save; the oldest go first.</summary>
    internal const int KeptCopyLimit = 5;

    // UTC, fixed width, so that the names sort as the times do.
    private const string KeptCopyStampFormat = "yyyyMMdd'T'HHmmssfffffff'Z'";

    /// <summary>UTF-8 for every write: no byte-order mark, invalid sequences replaced instead of failing.</summary>
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    internal static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly JsonSerializerOptions StateJsonOptions = new() { IncludeFields = true, WriteIndented = true };

    // Saves belong to downloaded code and may nest deeper than the reader's default allows.
    private static readonly JsonSerializerOptions ProbeJsonOptions = new() { IncludeFields = true, MaxDepth = 1024 };

    private static readonly byte[] Utf8Preamble = { 0xEF, 0xBB, 0xBF };

    /// <summary>Null becomes ""; leading byte-order marks are removed.</summary>
    internal static string NormalizeJson(string? json) => (json ?? "").TrimStart('\uFEFF');

    /// <summary>
    /// Accepts a save of at most <see cref="MaxSaveBytes"/> UTF-8 bytes with a top-level integer
    /// "Version" above 0. Callers normalise first.
    /// </summary>
    internal static void ValidateSaveJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || Utf8NoBom.GetByteCount(json) > MaxSaveBytes)
        {
            throw new VaskCloudSaveException(EmptyOrTooLargeMessage);
        }

        VaskSaveVersionProbe? probe;
        try
        {
            probe = JsonSerializer.Deserialize<VaskSaveVersionProbe>(json, ProbeJsonOptions);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            throw new VaskCloudSaveException(NotValidJsonMessage, exception);
        }

        if (probe is null || probe.Version <= 0)
        {
            throw new VaskCloudSaveException(InvalidSaveVersionMessage);
        }
    }

    /// <summary>Whether <see cref="ValidateSaveJson"/> accepts the JSON.</summary>
    internal static bool IsValidSave(string? json)
    {
        try
        {
            ValidateSaveJson(json);
            return true;
        }
        catch (VaskCloudSaveException)
        {
            return false;
        }
    }

    /// <summary>The save's top-level "Version"; 0 when it does not parse.</summary>
    internal static int GetSaveVersion(string? json)
    {
        try
        {
            return JsonSerializer.Deserialize<VaskSaveVersionProbe>(json ?? "", ProbeJsonOptions)?.Version ?? 0;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>SHA-256 of the UTF-8 bytes (null as ""), as 64 upper-case hexadecimal characters.</summary>
    internal static string ComputeHash(string? text) => Convert.ToHexString(SHA256.HashData(Utf8NoBom.GetBytes(text ?? "")));

    /// <summary>A text file as UTF-8: a leading byte-order mark is dropped, invalid sequences become U+FFFD.</summary>
    internal static string ReadTextFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Preamble))
        {
            span = span[Utf8Preamble.Length..];
        }

        return Utf8NoBom.GetString(span);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> through the engine's
    /// atomic writer (a temporary file of a unique name beside it, flushed to the disk, leftovers
    /// of killed writes removed first), which swaps it in with <see cref="ReplaceKeepingBackup"/>.
    /// </summary>
    /// <remarks>
    /// File-system errors propagate unchanged, after the temporary file has been removed.
    /// The text is encoded into a pooled buffer, so a large save costs no copy of its own.
    /// </remarks>
    internal static void WriteTextAtomically(string path, string? content)
    {
        var text = content ?? "";
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, Utf8NoBom.GetByteCount(text)));
        try
        {
            var length = Utf8NoBom.GetBytes(text, buffer);
            WriteBytesAtomically(path, buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The same for bytes already encoded: written as they are.</summary>
    /// <remarks>
    /// The folder is not flushed after the swap: a power cut may at worst bring back the previous
    /// save whole, and downloaded code saves often enough that a folder flush on every save would
    /// be felt.
    /// </remarks>
    internal static void WriteBytesAtomically(string path, ReadOnlySpan<byte> bytes) =>
        AtomicFile.Write(path, bytes, AtomicWriteOptions.None, ReplaceKeepingBackup);

    /// <summary>
    /// The store's own step of an atomic write: an existing file is swapped with the temporary
    /// one, its previous content staying as ".bak"; where the swap is not possible the temporary
    /// file is copied over the target instead (and no ".bak" is made). A new file is the
    /// temporary one renamed.
    /// </summary>
    private static void ReplaceKeepingBackup(string temporary, string path)
    {
        if (!File.Exists(path))
        {
            File.Move(temporary, path);
            return;
        }

        try
        {
            File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
        }
        catch (Exception exception) when (exception is PlatformNotSupportedException or IOException)
        {
            File.Copy(temporary, path, overwrite: true);
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Keeps the file at <paramref name="path"/> beside it as path + marker + UTC time, moved or
    /// copied durably, and then removes the oldest copies of that kind beyond
    /// <see cref="KeptCopyLimit"/>. Each copy is named after the newest one, so the names keep
    /// their order even when the clock does not move on. Gives the copy's path.
    /// </summary>
    internal string KeepCopy(string path, string marker, bool move)
    {
        var existing = KeptCopiesOf(path, marker);
        var at = _timeProvider.GetUtcNow().UtcDateTime;
        if (existing.Count > 0 && ParseKeptCopyStamp(path, marker, existing[^1]) is { } newest && newest >= at)
        {
            at = newest.AddTicks(1);
        }

        var copy = path + marker + at.ToString(KeptCopyStampFormat, CultureInfo.InvariantCulture);
        if (move)
        {
            File.Move(path, copy);
        }
        else
        {
            WriteBytesAtomically(copy, File.ReadAllBytes(path));
        }

        foreach (var old in existing.Take(Math.Max(0, existing.Count + 1 - KeptCopyLimit)))
        {
            try { File.Delete(old); }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { /* the next copy tries again */ }
        }

        return copy;
    }

    /// <summary>The copies of one kind beside a save, oldest first; files that only look alike are not among them.</summary>
    internal static IReadOnlyList<string> KeptCopiesOf(string path, string marker)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, Path.GetFileName(path) + marker + "*")
            .Where(candidate => ParseKeptCopyStamp(path, marker, candidate) is not null)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static DateTime? ParseKeptCopyStamp(string path, string marker, string candidate)
    {
        var prefix = Path.GetFileName(path) + marker;
        var name = Path.GetFileName(candidate);
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && DateTime.TryParseExact(name[prefix.Length..], KeptCopyStampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at
            : null;
    }
}
