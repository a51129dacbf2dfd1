/*
 * Gathers log lines in a list that one lock guards, so components may write from worker threads
 * while a test reads or clears it.
 */
using Platform.Engine.Logging;

namespace TestSupport;

/// <summary>Keeps every line in memory; tests read what a component logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // The caller gets a copy, so it can be enumerated while further lines arrive.
        get { lock (_gate) { return _lines.ToArray(); } }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate) { _lines.Add((level, message)); }
    }

    public void Clear()
    {
        lock (_gate) { _lines.Clear(); }
    }
}
