using Platform.Engine.Ambient;

namespace Platform.Engine.Logging;

/// <summary>
/// The engine log. Lines go to every sink of the engine running in this flow
/// when its options named its own, else to the
/// process-wide ones (the console until the host changes them). A sink that throws is skipped so
/// that logging can never break the caller.
/// </summary>
public static class EngineLog
{
    private static readonly FlowValue<ILogSink[]> Flow = new([new ConsoleLogSink()]);

    /// <summary>Replaces the sinks of the engine running here (the process-wide ones when it has none of its own).</summary>
    public static void SetSinks(params ILogSink[] sinks) => Sinks.Value = sinks.ToArray();

    /// <summary>Adds a sink to those of the engine running here (the process-wide ones when it has none of its own).</summary>
    public static void AddSink(ILogSink sink) => Sinks.Update(current => current.Append(sink).ToArray());

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level: its type, message and stack, with no tag.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Binds the flow of a runtime being made to the sinks its options name, or to the process's.</summary>
    internal static void BindFlow(IReadOnlyList<ILogSink>? own) => Flow.Bind(own?.ToArray());

    private static RuntimeValue<ILogSink[]> Sinks => Flow.Current;

    private static void Write(LogLevel level, string message)
    {
        foreach (var sink in Sinks.Value)
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* ignore a broken sink */ }
        }
    }
}
