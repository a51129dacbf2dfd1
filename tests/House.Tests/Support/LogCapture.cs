using Platform.Engine;
using Platform.Engine.Logging;
using TestSupport;

namespace House.Tests.Support;

/// <summary>
/// Captures what one test logs: from here on the test runs under an engine of its own whose log
/// is this capture, so tests beside it neither add lines nor lose them.
/// </summary>
public sealed class LogCapture
{
    private readonly CapturingLogSink _sink = new();

    public LogCapture() => _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [_sink] });

    public IEnumerable<string> Warnings => _sink.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => _sink.Messages(LogLevel.Error);
}
