using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.MonoGame;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// One UI frame (layout and draw list) of a 300-element screen: 60 rows in a vertical list, each
/// a horizontal row with an icon, a label and a button with its caption. Measured with the real
/// fonts (measurement needs no window). The screen is the one the UI tests' allocation guard
/// runs on (<see cref="UiBuild.RowList"/>).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private readonly UiSystem _ui = new();
    private readonly List<SceneObject> _roots = new();
    private FontLibrary? _fonts;
    /// <summary>
    /// The first row's label. The ??= in Setup sets it once, so later rows do not replace it.
    /// </summary>
    private Text? _changing;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontLibrary.Load();
        UiFonts.Install(_fonts);
        var root = UiBuild.Canvas(width: 1080, height: 1920);
        _changing = UiBuild.RowList(root, rows: 60);
        _roots.Add(root);
        _ui.Build(_roots, 540, 960);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Resets the shared font registration before the library is disposed, so UiFonts is not
        // left with a disposed library.
        UiFonts.Reset();
        _fonts?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int UnchangedFrame()
    {
        _ui.Build(_roots, 540, 960);
        return _ui.DrawList.Count;
    }

    [Benchmark]
    public int FrameAfterOneTextChanged()
    {
        // Flipping guarantees that the text differs from the one before. The first call sets the
        // new wording, and the second restores exactly what Setup gave row 0.
        _flip = !_flip;
        _changing!.text = _flip ? "第 0 位客户 <color=red>已成交</color>" : "第 0 位客户 <color=red>预算 0 元</color>";
        _ui.Build(_roots, 540, 960);
        return _ui.DrawList.Count;
    }
}
