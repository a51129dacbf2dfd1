using Platform.Engine.Logging;
using TestSupport;

namespace House.Tests.Support;

/// <summary>
/// Captures the engine log for one test and restores the console sink afterwards. The engine log
/// is process-wide, so tests running in parallel may add lines: assert with Contains only.
/// </summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>Tests that capture the log run one after another in this collection.</summary>
    public const string Collection = "EngineLog";

    private readonly CapturingLogSink _sink = new();

    public LogCapture() => EngineLog.AddSink(_sink);

    public IEnumerable<string> Warnings => _sink.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => _sink.Messages(LogLevel.Error);

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());
}
