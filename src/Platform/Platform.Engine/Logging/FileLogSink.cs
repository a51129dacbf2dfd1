using System.Globalization;

namespace Platform.Engine.Logging;

/// <summary>Appends log lines to a file (the host puts it in the persistent data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            try { _writer.WriteLine($"{stamp} {level} {message}"); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _writer.Dispose(); }
    }
}
