/*
 * Checks how layout groups size and place their children. Each test builds a small tree under a
 * canvas, lets UiSystem.Build lay it out and reads the resulting rectangles. The last one then
 * changes a text and calls UiLayout.RebuildNow, with no second Build, to show that this alone
 * brings the sizes up to date.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// Expected values are x, width and height per child. The preferred widths 40, 60 and 20 with
    /// two gaps of 10 take 140 of 320. With expansion the remaining 180 is split evenly, 60 each,
    /// giving 100, 120 and 80. Without it the children keep their widths, and aligning right starts
    /// them at 320 - 140 = 180.
    /// </summary>
    [Theory]
    [InlineData(true, UiAlignment.UpperLeft, "0,100,100|110,120,100|240,80,100")]
    [InlineData(false, UiAlignment.UpperLeft, "0,40,20|50,60,20|120,20,20")]
    [InlineData(false, UiAlignment.MiddleRight, "180,40,20|230,60,20|300,20,20")]
    public void Horizontal_group_sizes_and_places_its_children(bool expand, UiAlignment alignment, string expected)
    {
        var canvas = UiFixture.Canvas();
        var row = UiFixture.Box(canvas, "Row", 0, 0, 320, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childForceExpandWidth = group.childForceExpandHeight = expand;
        group.childAlignment = alignment;
        foreach (var width in new[] { 40, 60, 20 })
        {
            var child = new SceneObject("C", row);
            child.AddComponent<LayoutRect>();
            var element = child.AddComponent<LayoutElement>();
            element.preferredWidth = width;
            element.preferredHeight = 20;
        }

        new UiSystem().Build([canvas], 540, 960);

        // Child rectangles are not relative to the row, so its own position is subtracted.
        var rowRect = row.GetComponent<LayoutRect>()!.Rect;
        var placed = row.Children.Select(c => c.GetComponent<LayoutRect>()!.Rect)
            .Select(r => $"{r.X - rowRect.X},{r.Width},{r.Height}");
        Assert.Equal(expected, string.Join("|", placed));
        if (!expand && alignment == UiAlignment.MiddleRight)
        {
            // Centred vertically, a child 20 high in a row of 100 leaves (100 - 20) / 2 = 40 on
            // either side.
            Assert.Equal(rowRect.Y + 40, row.Children[0].GetComponent<LayoutRect>()!.Rect.Y, 3);
        }
    }

    [Fact]
    public void Grid_fills_rows_from_the_upper_left_and_fits_its_height()
    {
        var canvas = UiFixture.Canvas();
        var grid = UiFixture.Box(canvas, "Grid", 0, 0, 230, 0);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vec2(100, 50);
        layout.spacing = new Vec2(10, 10);
        grid.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            new SceneObject("Cell", grid).AddComponent<LayoutRect>();
        }

        new UiSystem().Build([canvas], 540, 960);

        var box = grid.GetComponent<LayoutRect>()!.Rect;
        // Two cells and a gap take 210 of the 230 width, and a third would need 320, so five cells
        // make three rows: 3 * 50 + 2 * 10 = 170.
        Assert.Equal(170, box.Height, 3);
        var last = grid.Children[4].GetComponent<LayoutRect>()!.Rect;
        // The fifth cell opens the third row, two steps of 50 + 10 below the top. The y axis
        // points up, so that distance is measured between the upper edges.
        Assert.Equal((0f, 120f), (last.X - box.X, box.YMax - last.YMax));
    }

    [Fact]
    public void Immediate_rebuild_resizes_a_fitted_list_after_its_text_changes()
    {
        var canvas = UiFixture.Canvas();
        var list = UiFixture.Box(canvas, "List", 0, 0, 100, 0);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var row = new SceneObject("Row", list);
        row.AddComponent<LayoutRect>();
        var text = row.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "一行";
        new UiSystem().Build([canvas], 540, 960);
        var rect = list.GetComponent<LayoutRect>()!;
        Assert.Equal(25, rect.Rect.Height, 3);

        text.text = "这段文字会折成三行字";
        UiLayout.RebuildNow(rect);

        // Twice the 25 of a single line: the longer text takes two lines at this width.
        Assert.Equal(50, rect.Rect.Height, 3);
    }
}
