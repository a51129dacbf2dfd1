using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using TestSupport;
using ZOR.Application;

namespace ZOR.Tests;

/// <summary>
/// Points the built-in resources at a fresh folder (optionally holding a level file), drops the
/// level cache and captures the log; everything is put back on dispose.
/// </summary>
public sealed class PuzzleResourceScope : IDisposable
{
    private readonly string _previousRoot = BuiltInResources.Root;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zor-tests-" + Guid.NewGuid().ToString("N"));

    public PuzzleResourceScope(string? levelFile = null)
    {
        Directory.CreateDirectory(_folder);
        BuiltInResources.Root = _folder;
        if (levelFile is not null)
        {
            WriteLevelFile(levelFile);
        }

        CharPuzzleConfig.Reload();
        EngineLog.SetSinks(Log);
    }

    public CapturingLogSink Log { get; } = new();

    public void WriteLevelFile(string text) => File.WriteAllText(Path.Combine(_folder, CharPuzzleConfig.ResourcePath + ".json"), text);

    public void Dispose()
    {
        BuiltInResources.Root = _previousRoot;
        CharPuzzleConfig.Reload();
        EngineLog.SetSinks(new ConsoleLogSink());
        Directory.Delete(_folder, recursive: true);
    }
}
