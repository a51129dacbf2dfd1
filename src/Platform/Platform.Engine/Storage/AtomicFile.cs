using System.Collections.Concurrent;

namespace Platform.Engine.Storage;

/// <summary>
/// The one way the client replaces a file, so that the file always holds either its old or its
/// new content in full, whatever stops the process: the new bytes go to a temporary file of a
/// unique name beside the target ("name.tmp." and 32 hexadecimal digits), are flushed to the
/// disk, and the temporary file is renamed over the target.
/// </summary>
/// <remarks>
/// A process killed between creating and renaming its temporary file cannot remove it; the next
/// write of the same path removes such leftovers first, so they never accumulate. Temporary
/// files of writes still running in this process are not leftovers and are left alone.
/// </remarks>
public static class AtomicFile
{
    /// <summary>What follows the target's name in the name of its temporary file.</summary>
    public const string TemporaryMarker = ".tmp.";

    private const int GuidDigits = 32;

    private static readonly ConcurrentDictionary<string, byte> InFlight = new(StringComparer.Ordinal);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="path">The file to replace; its folder is created when missing.</param>
    /// <param name="bytes">The whole new content.</param>
    /// <param name="options">File mode and how durable the rename must be.</param>
    /// <param name="install">
    /// Puts the finished temporary file (first argument) in the target's place (second argument,
    /// the full path), for a caller that keeps the previous content on the way; a plain rename
    /// over the target by default. When it returns, the temporary file has been moved or removed
    /// (no call then looks for it again); when it throws, the writer removes it.
    /// </param>
    /// <exception cref="IOException">
    /// The file could not be written (a full disk, say): the target is as it was. Only a failed
    /// folder flush (<see cref="AtomicWriteOptions.FlushFolder"/>) comes after the new content is in place.
    /// </exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the target is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, AtomicWriteOptions options = AtomicWriteOptions.None, Action<string, string>? install = null) =>
        WriteCore(path, bytes, null, options, install);

    /// <summary>The same with the content that <paramref name="write"/> puts into the stream.</summary>
    public static void Write(string path, Action<Stream> write, AtomicWriteOptions options = AtomicWriteOptions.None, Action<string, string>? install = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteCore(path, [], write, options, install);
    }

    /// <summary>Whether <paramref name="candidate"/> is named as a temporary file of <paramref name="path"/> (both full paths).</summary>
    public static bool IsTemporaryFileOf(string path, string candidate)
    {
        var prefix = path + TemporaryMarker;
        if (candidate.Length != prefix.Length + GuidDigits || !candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in candidate.AsSpan(prefix.Length))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    private static void WriteCore(string path, ReadOnlySpan<byte> bytes, Action<Stream>? write, AtomicWriteOptions options, Action<string, string>? install)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException($"'{path}' names no file.", nameof(path));

        // The scan for leftovers finds out whether the folder is there, so a write into an
        // existing folder (nearly every write) makes no further call for it.
        if (!RemoveLeftovers(target, folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = target + TemporaryMarker + Guid.NewGuid().ToString("N");
        InFlight[temporary] = 0;
        var succeeded = false;
        var installed = false;
        try
        {
            using (var stream = new FileStream(temporary, CreateOptions(options, buffered: write is not null)))
            {
                if (write is null)
                {
                    stream.Write(bytes);
                }
                else
                {
                    write(stream);
                }

                stream.Flush(flushToDisk: true);
            }

            if (install is null)
            {
                File.Move(temporary, target, overwrite: true);
            }
            else
            {
                install(temporary, target);
            }

            installed = true;

            if ((options & AtomicWriteOptions.FlushFolder) != 0)
            {
                FolderFlush.Flush(folder);
            }

            succeeded = true;
        }
        finally
        {
            InFlight.TryRemove(temporary, out _);
            if (!installed)
            {
                DeleteTemporary(temporary, rethrow: succeeded);
            }
        }
    }

    private static FileStreamOptions CreateOptions(AtomicWriteOptions options, bool buffered)
    {
        // A whole content goes down in one write; a writer of its own may write in small pieces.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!buffered)
        {
            create.BufferSize = 0;
        }

        if ((options & AtomicWriteOptions.UserOnly) != 0 && !OperatingSystem.IsWindows())
        {
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return create;
    }

    /// <summary>Removes the leftovers of killed writes of <paramref name="target"/>; false when the folder is missing.</summary>
    private static bool RemoveLeftovers(string target, string folder)
    {
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(folder, Path.GetFileName(target) + TemporaryMarker + "*"))
            {
                if (IsTemporaryFileOf(target, candidate) && !InFlight.ContainsKey(candidate))
                {
                    try { File.Delete(candidate); }
                    catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { /* the next write tries again */ }
                }
            }

            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Removes the temporary file that a failure left; a missing file is no error.</summary>
    private static void DeleteTemporary(string temporary, bool rethrow)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception exception) when (!rethrow && exception is IOException or UnauthorizedAccessException)
        {
            // The write's own error is the one to report.
        }
    }
}
