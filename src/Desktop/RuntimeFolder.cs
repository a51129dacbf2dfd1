using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The per-user runtime folder the window library expects in XDG_RUNTIME_DIR. Where the session
/// gives none (a service, a container, a shell without a login) the host makes a private one
/// (only its owner may enter it) for this run and removes it at the end, so the library neither
/// complains nor falls back to a folder others can read.
/// </summary>
internal sealed class RuntimeFolder : IDisposable
{
    private const string Variable = "XDG_RUNTIME_DIR";
    private readonly DirectoryInfo? _created;

    private RuntimeFolder(DirectoryInfo? created) => _created = created;

    /// <summary>Sets the variable to a new private folder when it is unset; otherwise leaves it alone.</summary>
    public static RuntimeFolder EnsureSet()
    {
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            return new RuntimeFolder(null);
        }

        // Made with mode 0700 under a fresh random name, so no one else can have prepared it.
        var folder = Directory.CreateTempSubdirectory("vask-runtime-");
        Environment.SetEnvironmentVariable(Variable, folder.FullName);
        // The window library reads the process's native environment, which the runtime's own copy does not reach.
        _ = SetNativeVariable(NullTerminated(Variable), NullTerminated(folder.FullName), 1);
        return new RuntimeFolder(folder);
    }

    /// <summary>The folder made for this run; none when the session gave one.</summary>
    public string? CreatedPath => _created?.FullName;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeVariable(byte[] name, byte[] value, int overwrite);

    private static byte[] NullTerminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    public void Dispose()
    {
        if (_created is null)
        {
            return;
        }

        try
        {
            _created.Delete(recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind in the temporary folder; nothing depends on it any more.
        }
    }
}
