namespace Services.Storage;

/// <summary>
/// Whole-file writes a crash cannot tear: the bytes go to a temporary file of this process beside
/// the target, are flushed to the disk and renamed over the target, so a reader (or a restart)
/// finds the old file or the new one, never a part of either.
/// </summary>
public static class AtomicFile
{
    /// <param name="path">The file to replace; its folder is created when missing.</param>
    /// <param name="bytes">The whole new content.</param>
    /// <param name="privateFile">Readable and writable by this user only (keys, payments).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool privateFile = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (privateFile && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
