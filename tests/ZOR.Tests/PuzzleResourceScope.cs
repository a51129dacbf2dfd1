using Platform.Engine;
using TestSupport;
using ZOR.Application;

namespace ZOR.Tests;

/// <summary>
/// An engine of the test's own whose built-in resources are a fresh folder (optionally holding a
/// level file) and whose log is captured. The level cache is the process's: it is dropped on
/// entry and on dispose.
/// </summary>
public sealed class PuzzleResourceScope : IDisposable
{
    private readonly string _folder = TestFiles.NewFolder("zor-tests");

    public PuzzleResourceScope(string? levelFile = null)
    {
        Directory.CreateDirectory(_folder);
        if (levelFile is not null)
        {
            WriteLevelFile(levelFile);
        }

        _ = new EngineRuntime(new EngineRuntimeOptions { BuiltInResourcesRoot = _folder, LogSinks = [Log] });
        CharPuzzleConfig.Reload();
    }

    public CapturingLogSink Log { get; } = new();

    public void WriteLevelFile(string text) => File.WriteAllText(Path.Combine(_folder, CharPuzzleConfig.ResourcePath + ".json"), text);

    public void Dispose()
    {
        CharPuzzleConfig.Reload();
        TestFiles.DeleteFolder(_folder);
    }
}
