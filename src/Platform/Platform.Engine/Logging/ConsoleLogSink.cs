namespace Platform.Engine.Logging;

/// <summary>Writes log lines to standard error, so that standard output stays free for tools.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        Console.Error.WriteLine(level switch
        {
            LogLevel.Warning => "W " + message,
            LogLevel.Error => "E " + message,
            _ => "I " + message,
        });
    }
}
