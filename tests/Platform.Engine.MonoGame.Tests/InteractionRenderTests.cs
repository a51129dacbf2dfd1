/*
 * Checks which element receives a click when buttons, canvases and texts overlap, and that what is
 * drawn agrees with it. Each test builds a canvas tree, attaches listeners that count or record
 * clicks, shows it on the shared RenderHost and clicks at a canvas position. LinkCatcher serves as
 * the click handler for the link cases.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.MonoGame.Tests;

[Collection(RenderCollection.Name)]
public sealed class InteractionRenderTests(RenderHost host)
{
    /// <summary>
    /// The button covers x 170 to 370 and y 440 to 520, so x 270 hits it and x 100 misses it on the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 1)]
    [InlineData(100, 480, 0)]
    public void Click_raises_the_button_under_the_pointer(float x, float y, int expected)
    {
        var canvas = UiBuild.Canvas();
        var node = UiBuild.Box(canvas, "Button", 170, 440, 200, 80);
        UiBuild.Fill(node, new ColorRgba(0.2f, 0.5f, 0.9f));
        var button = node.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Show(canvas);

        host.Click(x, y);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Non_interactable_button_is_drawn_with_its_disabled_tint_and_ignores_clicks()
    {
        var canvas = UiBuild.Canvas();
        var node = UiBuild.Box(canvas, "Button", 170, 440, 200, 80);
        UiBuild.Fill(node, ColorRgba.White);
        var button = node.AddComponent<Button>();
        button.interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Show(canvas);

        host.Click(270, 480);

        Assert.Equal(0, clicks);
        // The white fill leaves only the tint to measure: 255 × 0.78 × 0.5 is about 99.
        var (r, _, _) = host.Capture().At(270, 480);
        Assert.InRange(r, 90, 110); // 0.78 grey at half opacity over black
    }

    [Theory]
    [InlineData(false, "Front")]
    [InlineData(true, "Back")]
    public void Sibling_order_decides_which_overlapping_button_is_hit(bool raiseBack, string expected)
    {
        var canvas = UiBuild.Canvas();
        var hits = new List<string>();
        foreach (var name in new[] { "Back", "Front" })
        {
            // Back covers x 100 to 300 and Front 200 to 400, so the click at x 250 falls where
            // they overlap.
            var node = UiBuild.Box(canvas, name, name == "Back" ? 100 : 200, 400, 200, 200);
            UiBuild.Fill(node, name == "Back" ? new ColorRgba(1, 0, 0) : new ColorRgba(0, 0, 1));
            node.AddComponent<Button>().onClick.AddListener(() => hits.Add(name));
        }

        if (raiseBack)
        {
            // Index 1 is the last place among the two siblings, which puts Back on top for both
            // drawing and clicks.
            canvas.FindChild("Back")!.SetSiblingIndex(1);
        }

        host.Show(canvas);
        host.Click(250, 500);

        Assert.Equal([expected], hits);
        var (r, _, b) = host.Capture().At(250, 500);
        // Red belongs to Back and blue to Front, so the visible colour must match the button that
        // was hit.
        Assert.Equal(expected == "Back", r > 200 && b < 50);
    }

    [Fact]
    public void Higher_sorting_canvas_takes_the_click_over_a_later_sibling()
    {
        var canvas = UiBuild.Canvas();
        var overlay = UiBuild.Box(canvas, "Overlay", 0, 0, 540, 960);
        var overlayCanvas = overlay.AddComponent<Canvas>();
        // Overlay is the earlier sibling, so by tree order alone Later would cover Top, which has
        // the same position and size. The sorting override has to outrank that order.
        overlayCanvas.overrideSorting = true;
        overlayCanvas.sortingOrder = 5000;
        var hits = new List<string>();
        var top = UiBuild.Box(overlay, "Top", 200, 400, 100, 100);
        UiBuild.Fill(top, ColorRgba.White);
        top.AddComponent<Button>().onClick.AddListener(() => hits.Add("Top"));
        var later = UiBuild.Box(canvas, "Later", 200, 400, 100, 100);
        UiBuild.Fill(later, ColorRgba.Black);
        later.AddComponent<Button>().onClick.AddListener(() => hits.Add("Later"));
        host.Show(canvas);

        host.Click(250, 450);

        Assert.Equal(["Top"], hits);
    }

    /// <summary>
    /// A quarter of the way across lies in the link; nine tenths lies in the plain text after it,
    /// where the lookup gives null.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "icp")]
    [InlineData(0.9f, null)]
    public void Click_on_a_link_returns_its_id(float across, string? expected)
    {
        var canvas = UiBuild.Canvas();
        var node = UiBuild.Box(canvas, "Legal", 20, 400, 500, 40);
        var text = UiBuild.Label(node, "<link=\"icp\"><color=#3366FF>备案号：京ICP备</color></link> 其他说明文字", 24, ColorRgba.White);
        // The catcher finds its Text with GetComponent, so both must sit on the same node.
        var catcher = node.AddComponent<LinkCatcher>();
        host.Show(canvas);

        // The link run covers the first ten characters of about fifteen wide ones.
        host.Click(20 + (across * text.PreferredWidth), 412);

        // A click beside the link is recorded too, so the second case expects a list holding one
        // null, not an empty list.
        Assert.Equal([expected], catcher.Links);
    }

    [Fact]
    public void Text_that_stops_catching_touches_lets_the_button_below_take_the_click()
    {
        var canvas = UiBuild.Canvas();
        var node = UiBuild.Box(canvas, "Button", 170, 440, 200, 80);
        UiBuild.Fill(node, ColorRgba.White);
        var clicks = 0;
        node.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // The cover spans the whole canvas and has no fill, so it is the Text itself that takes
        // the first click.
        var cover = UiBuild.Box(canvas, "Cover", 0, 0, 540, 960);
        var text = UiBuild.Label(cover, "覆盖", 20, ColorRgba.Black);
        host.Show(canvas);
        host.Click(270, 480);
        Assert.Equal(0, clicks);

        // The change must work on the tree already shown, with no second Show before the click.
        text.catchesTouches = false;
        host.Click(270, 480);
        Assert.Equal(1, clicks);
    }
}
