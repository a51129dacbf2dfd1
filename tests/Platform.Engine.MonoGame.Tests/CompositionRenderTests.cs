/*
 * Checks how UI components combine once drawn: group opacity, scroll clipping and content-driven
 * layout. Each test builds a canvas tree, hands it to the shared RenderHost with Show, and then
 * compares captured pixels, click counts or layout rectangles with values worked out from the box
 * sizes. Show comes before any reading, since the pixels and rectangles asserted are those of the
 * shown tree.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.MonoGame.Tests;

[Collection(RenderCollection.Name)]
public sealed class CompositionRenderTests(RenderHost host)
{
    [Fact]
    public void Canvas_group_at_half_alpha_blends_its_subtree_and_can_let_presses_through()
    {
        var canvas = UiBuild.Canvas();
        var below = UiBuild.Box(canvas, "Below", 100, 100, 200, 200);
        UiBuild.Fill(below, new ColorRgba(0, 0, 1));
        var belowClicks = 0;
        below.AddComponent<Button>().onClick.AddListener(() => belowClicks++);
        var group = UiBuild.Box(canvas, "Group", 100, 100, 200, 200);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        canvasGroup.alpha = 0.5f;
        var child = UiBuild.Box(group, "White", 0, 0, 200, 200);
        UiBuild.Fill(child, ColorRgba.White);
        host.Show(canvas);

        // White at alpha 0.5 over blue gives red and green of about 0.5 × 255 = 128, while blue
        // stays at 255 because both layers have it in full.
        var (r, g, b) = host.Capture().At(200, 200);
        Assert.InRange(r, 120, 135);
        Assert.InRange(g, 120, 135);
        Assert.InRange(b, 250, 255);

        host.Click(200, 200);
        // The group lies over the button and stops the press although it holds no button itself.
        // Clearing blocksInput lets the same click through without showing the canvas again.
        Assert.Equal(0, belowClicks);
        canvasGroup.blocksInput = false;
        host.Click(200, 200);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Scroll_view_clips_its_content_and_scrolls_with_the_wheel()
    {
        var canvas = UiBuild.Canvas();
        var view = UiBuild.Box(canvas, "Scroll", 100, 100, 300, 300);
        UiBuild.Fill(view, new ColorRgba(0, 0, 0.5f));
        var scroll = view.AddComponent<ScrollView>();
        var content = UiBuild.Box(view, "Content", 0, 0, 300, 1000);
        scroll.content = content.GetComponent<LayoutRect>();
        var top = UiBuild.Box(content, "Red", 0, 0, 300, 500);
        UiBuild.Fill(top, new ColorRgba(1, 0, 0));
        var bottom = UiBuild.Box(content, "Green", 0, 500, 300, 500);
        UiBuild.Fill(bottom, new ColorRgba(0, 1, 0));
        host.Show(canvas);

        // The view covers y 100 to 400. The red box would reach y 600, so black at 450 proves the
        // clipping, and black at 90 shows nothing is drawn above the view.
        var pixels = host.Capture();
        Assert.Equal((255, 0, 0), pixels.At(250, 250));
        Assert.Equal((0, 0, 0), pixels.At(250, 450)); // content below the view is clipped
        Assert.Equal((0, 0, 0), pixels.At(250, 90));

        // The pointer stays inside the view while the wheel turns. The content can travel 1000 -
        // 300 = 700 px, and a normalized position of 0 is its bottom end.
        for (var i = 0; i < 20; i++)
        {
            host.Step(250, 250, false, -1);
        }

        host.Step(250, 250);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        pixels = host.Capture();
        // At the end of the travel, screen y 250 shows content y 700 + 150 = 850, inside the green
        // box that runs from 500 to 1000.
        Assert.Equal((0, 255, 0), pixels.At(250, 250));
        Assert.Equal((0, 0, 0), pixels.At(250, 450));
    }

    [Fact]
    public void Vertical_layout_with_content_fitting_sizes_rows_to_their_text()
    {
        var canvas = UiBuild.Canvas();
        // The height starts at 0, so the list's final height has to come from the
        // ContentSizeFitter.
        var list = UiBuild.Box(canvas, "List", 20, 20, 300, 0);
        UiBuild.Fill(list, new ColorRgba(0.2f, 0.2f, 0.2f));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectPadding(0, 0, 0, 0);
        group.spacing = 10;
        // Rows must keep the height of their text here; stretched rows would break the line-height
        // comparisons below.
        group.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<LayoutRect>();
        foreach (var text in new[] { "一行", "这一段文字比较长，会折成两行", "短" })
        {
            var row = new SceneObject("Row", list);
            rows.Add(row.AddComponent<LayoutRect>());
            UiBuild.Label(row, text, 30, ColorRgba.White);
        }

        host.Show(canvas);

        var lineHeight = rows[0].Rect.Height;
        Assert.InRange(lineHeight, 30, 50);
        Assert.Equal(2 * lineHeight, rows[1].Rect.Height, 2);
        Assert.Equal(lineHeight, rows[2].Rect.Height, 2);
        Assert.Equal(300, rows[1].Rect.Width, 2);
        var listRect = list.GetComponent<LayoutRect>()!.Rect;
        // The rows take 1 + 2 + 1 = 4 lines, and the two gaps of 10 add 20.
        Assert.Equal((4 * lineHeight) + 20, listRect.Height, 2);
        // Y grows upwards in these rectangles: the first row's Y is its bottom edge, and the
        // second row's top lies one spacing below it.
        Assert.Equal(rows[0].Rect.Y - 10, rows[1].Rect.YMax, 2);

        // The fitted background ends where the last row ends.
        var pixels = host.Capture();
        var bottom = 20 + (int)listRect.Height;
        // The fill of 0.2 comes out as 0.2 × 255 = 51. The column x 315 is just inside the list's
        // right edge at 320, clear of the single character in the last row.
        Assert.Equal((51, 51, 51), pixels.At(315, bottom - 2));
        Assert.Equal((0, 0, 0), pixels.At(315, bottom + 2));
    }
}
