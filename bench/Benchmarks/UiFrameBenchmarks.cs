using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.MonoGame;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Benchmarks;

/// <summary>
/// One UI frame (layout and draw list) of a 300-element screen: 60 rows in a vertical list, each
/// a horizontal row with an icon, a label and a button with its caption. Measured with the real
/// fonts (measurement needs no window).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private readonly UiSystem _ui = new();
    private readonly List<SceneObject> _roots = new();
    private FontLibrary? _fonts;
    private Text? _changing;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontLibrary.Load();
        UiFonts.Install(_fonts);
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<LayoutRect>();
        var list = new SceneObject("List", root);
        list.AddComponent<LayoutRect>().Stretch();
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.spacing = 4;
        column.childForceExpandHeight = false;
        for (var i = 0; i < 60; i++)
        {
            var row = new SceneObject("Row", list);
            row.AddComponent<LayoutRect>();
            row.AddComponent<HorizontalLayoutGroup>().spacing = 8;
            row.AddComponent<LayoutElement>().preferredHeight = 28;
            var icon = new SceneObject("Icon", row);
            icon.AddComponent<LayoutRect>();
            icon.AddComponent<Image>().color = new ColorRgba(0.9f, 0.6f, 0.2f);
            icon.AddComponent<LayoutElement>().preferredWidth = 28;
            var label = new SceneObject("Label", row);
            label.AddComponent<LayoutRect>();
            var text = label.AddComponent<Text>();
            text.text = $"第 {i} 位客户 <color=red>预算 {i * 100} 元</color>";
            text.fontSize = 22;
            label.AddComponent<LayoutElement>().flexibleWidth = 1;
            _changing ??= text;
            var button = new SceneObject("Button", row);
            button.AddComponent<LayoutRect>();
            button.AddComponent<Image>().cornerRadius = 6;
            button.AddComponent<Button>();
            button.AddComponent<LayoutElement>().preferredWidth = 160;
            var caption = new SceneObject("Caption", button);
            caption.AddComponent<LayoutRect>().Stretch();
            var captionText = caption.AddComponent<Text>();
            captionText.text = "查看";
            captionText.alignment = UiAlignment.MiddleCenter;
            captionText.fontSize = 22;
        }

        _roots.Add(root);
        _ui.Build(_roots, 540, 960);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
        _flip = !_flip;
        _changing!.text = _flip ? "第 0 位客户 <color=red>已成交</color>" : "第 0 位客户 <color=red>预算 0 元</color>";
        _ui.Build(_roots, 540, 960);
        return _ui.DrawList.Count;
    }
}
