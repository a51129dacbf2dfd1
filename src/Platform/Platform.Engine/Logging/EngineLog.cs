namespace Platform.Engine.Logging;

/// <summary>
/// The engine log. Lines go to every registered sink; a sink that throws is skipped so that
/// logging can never break the caller.
/// </summary>
public static class EngineLog
{
    private static ILogSink[] _sinks = { new ConsoleLogSink() };

    /// <summary>Replaces all sinks (tests install a <see cref="CapturingLogSink"/>).</summary>
    public static void SetSinks(params ILogSink[] sinks) => Volatile.Write(ref _sinks, sinks.ToArray());

    public static void AddSink(ILogSink sink)
    {
        ILogSink[] current, next;
        do
        {
            current = Volatile.Read(ref _sinks);
            next = current.Append(sink).ToArray();
        }
        while (Interlocked.CompareExchange(ref _sinks, next, current) != current);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level: its type, message and stack, with no tag.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* ignore a broken sink */ }
        }
    }
}
