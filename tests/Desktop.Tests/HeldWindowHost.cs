using System.Runtime.InteropServices;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// A copy of the host whose window cannot finish coming up until the test lets it, as on a
/// machine so loaded that the window takes its time: the copy's folder links to the built host's
/// files, except one of the window's fonts, a named pipe that the window blocks on while it loads
/// its fonts, until <see cref="ReleaseAsync"/> writes the font into it.
/// </summary>
internal sealed class HeldWindowHost : IDisposable
{
    private const string HeldFont = "DejaVuSans.ttf";

    private readonly string _folder = TestFiles.NewFolder("desktop-held-window");
    private readonly string _pipe;
    private Task? _writer;

    public HeldWindowHost()
    {
        var built = Path.GetDirectoryName(HostProcess.HostPath)!;
        Directory.CreateDirectory(_folder);
        foreach (var entry in Directory.EnumerateFileSystemEntries(built))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(_folder, name);
            if (name.StartsWith("Desktop.", StringComparison.Ordinal) && File.Exists(entry))
            {
                // The application's own files are real copies: the runtime takes the folder of
                // these as the application's folder, where the fonts are looked for.
                File.Copy(entry, target);
            }
            else if (name != "Fonts")
            {
                File.CreateSymbolicLink(target, entry);
            }
        }

        var fonts = Directory.CreateDirectory(Path.Combine(_folder, "Fonts")).FullName;
        foreach (var font in Directory.EnumerateFiles(Path.Combine(built, "Fonts")).Where(f => Path.GetFileName(f) != HeldFont))
        {
            File.CreateSymbolicLink(Path.Combine(fonts, Path.GetFileName(font)), font);
        }

        _pipe = Path.Combine(fonts, HeldFont);
        FontBytes = File.ReadAllBytes(Path.Combine(built, "Fonts", HeldFont));
        if (MakeFifo(System.Text.Encoding.UTF8.GetBytes(_pipe + "\0"), Convert.ToUInt32("600", 8)) != 0)
        {
            throw new IOException($"No named pipe could be made at {_pipe} (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    /// <summary>The copy's application, to run instead of <see cref="HostProcess.HostPath"/>.</summary>
    public string HostPath => Path.Combine(_folder, "Desktop.dll");

    private byte[] FontBytes { get; }

    /// <summary>Lets the window come up: completes once the window has read the whole font.</summary>
    public Task ReleaseAsync() => _writer ??= Task.Run(() =>
    {
        // Opening the pipe to write waits for the window's read, which is waiting for a writer.
        using var pipe = new FileStream(_pipe, FileMode.Open, FileAccess.Write);
        pipe.Write(FontBytes);
    });

    public void Dispose()
    {
        if (_writer is { IsCompleted: false })
        {
            // A host that ended before it read the font leaves the writer waiting: read it here.
            using var pipe = new FileStream(_pipe, FileMode.Open, FileAccess.Read);
            pipe.CopyTo(Stream.Null);
        }

        Directory.Delete(_folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);
}
