using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Stage;
using TestSupport;

namespace Platform.Engine.Tests.UI;

/// <summary>
/// A steady UI frame makes no garbage: the 300-element list screen the UI frame is measured on
/// (rows laid out by groups, marked-up labels, buttons) allocates nothing on the UI thread once
/// warm, whether nothing changed or one of its texts did (new markup parsed, the text laid out
/// again, the draw list rebuilt).
/// </summary>
public sealed class UiFrameAllocationTests
{
    private const string Before = "第 0 位客户 <color=red>预算 0 元</color>";
    private const string After = "第 0 位客户 <color=red>已成交</color>";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_frame_allocates_nothing(bool changeText)
    {
        // The engine's own font-free metrics: the per-engine font look-up is the one every text
        // makes several times a frame, and it must not allocate either.
        _ = new EngineRuntime(new EngineRuntimeOptions { FontMetrics = new FixedAdvanceFontMetrics() });
        var root = UiBuild.Canvas(width: 1080, height: 1920);
        var changing = UiBuild.RowList(root, rows: 60);
        List<SceneObject> roots = [root];
        var ui = new UiSystem();
        var flip = false;
        void Frame()
        {
            if (changeText)
            {
                flip = !flip;
                changing.text = flip ? After : Before;
            }

            ui.Build(roots, 540, 960);
        }

        // Past first-use costs: type loads, static constructors, buffers growing to their size.
        for (var i = 0; i < 50; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ui.DrawList.Changed == changeText, "the frame saw the change it was meant to see");
        Assert.Equal(0, allocated);
    }
}
