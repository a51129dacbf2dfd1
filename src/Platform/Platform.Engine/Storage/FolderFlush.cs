using System.Runtime.InteropServices;

namespace Platform.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to the disk. A rename lives in the folder, not in the file, so
/// flushing the file alone leaves the new name to the file system's next commit. .NET opens no
/// handle on a folder, hence the two C library calls.
/// </summary>
internal static class FolderFlush
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;

    /// <summary>
    /// Flushes <paramref name="folder"/>. Windows journals the rename itself and has nothing to
    /// do; a file system that cannot flush a folder (it answers "invalid argument") has nothing
    /// more to give either. Any other failure is an <see cref="IOException"/>.
    /// </summary>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var descriptor = Open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly);
        if (descriptor < 0)
        {
            throw Failure("open", folder, Marshal.GetLastPInvokeError());
        }

        try
        {
            if (Sync(descriptor) != 0 && Marshal.GetLastPInvokeError() is var error && error != InvalidArgument)
            {
                throw Failure("flush", folder, error);
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    private static IOException Failure(string what, string folder, int error) =>
        new($"Could not {what} the folder '{folder}' to make the new file durable: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] nullTerminatedPath, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);
}
