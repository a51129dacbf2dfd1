/*
 * Checks which component a press reaches and what it is told. The tests lay out boxes under a
 * canvas, feed pointer samples of position and button state through UiSystem with
 * UiFixture.Frames, and look at what the click listeners recorded. They cover transparent pixels,
 * drags in a scroll view, groups that switch off their buttons, and the data passed to a click
 * handler.
 */
using Platform.Engine.BuiltIn;
using Platform.Engine.UI;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.UI;

public sealed class PointerInputTests
{
    [Theory]
    [InlineData(25, 50, "Upper", false)] // the upper image is opaque on its left half
    [InlineData(75, 50, "Lower", false)] // its right half is transparent, so the press reaches the image below
    [InlineData(150, 50, null, false)]
    [InlineData(25, 50, "Upper", true)] // the same image painted in code: its pixels, not a PNG, give the opacity
    [InlineData(75, 50, "Lower", true)]
    public void Alpha_threshold_lets_presses_through_transparent_pixels(float x, float y, string? expected, bool painted)
    {
        var canvas = UiFixture.Canvas();
        // Ten pixels are stretched over a box 100 wide, so a press at x = 25 falls on column 2,
        // which is opaque, and one at x = 75 on column 7, which is transparent.
        static byte LeftHalf(int px, int py) => px < 5 ? (byte)255 : (byte)0;
        Sprite? half;
        if (painted)
        {
            half = TestPng.Painted(10, 10, LeftHalf);
        }
        else
        {
            Assert.True(Sprite.TryFromPng("half", TestPng.FromAlpha(10, 10, LeftHalf), out half));
        }

        var hits = new List<string>();
        // The order matters: the later sibling lies on top, so "Upper" is asked first and "Lower"
        // gets only what it lets through.
        foreach (var name in new[] { "Lower", "Upper" })
        {
            var node = UiFixture.Box(canvas, name, 0, 0, 100, 100);
            var image = node.AddComponent<Image>();
            // The lower image has no sprite and so no pixels to test; it takes presses over its
            // whole box in spite of the threshold.
            image.sprite = name == "Upper" ? half : null;
            image.alphaHitThreshold = 0.1f;
            node.AddComponent<Button>().onClick.AddListener(() => hits.Add(name));
        }

        var ui = new UiSystem();
        UiFixture.Frames(ui, canvas, UiFixture.Click(x, y));

        Assert.Equal(expected is null ? [] : [expected], hits);
    }

    /// <summary>
    /// The comparison includes the threshold itself: 26/255 is about 0.102 and passes 0.1, while
    /// 25/255 is about 0.098 and does not. At a threshold of 0 even a fully transparent pixel
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(25, 0.1f, false)] // 25/255 is just under a tenth
    [InlineData(26, 0.1f, true)]
    [InlineData(255, 1f, true)]
    [InlineData(1, 0f, true)] // no threshold: the whole rectangle hits
    [InlineData(0, 0f, true)]
    public void Alpha_threshold_counts_a_pixel_as_hit_from_the_threshold_opacity_up(byte alpha, float threshold, bool hit)
    {
        var canvas = UiFixture.Canvas();
        // All pixels share one alpha, so the place of the press inside the image makes no
        // difference.
        Assert.True(Sprite.TryFromPng("faint", TestPng.FromAlpha(4, 4, (_, _) => alpha), out var faint));
        var node = UiFixture.Box(canvas, "Stroke", 0, 0, 100, 100);
        var image = node.AddComponent<Image>();
        image.sprite = faint;
        image.alphaHitThreshold = threshold;
        var clicks = 0;
        node.AddComponent<Button>().onClick.AddListener(() => clicks++);

        UiFixture.Frames(new UiSystem(), canvas, UiFixture.Click(50, 50));

        Assert.Equal(hit ? 1 : 0, clicks);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_it_and_does_not_click_the_button_pressed()
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Box(canvas, "View", 0, 0, 200, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        // Content of 1000 in a view of 200 leaves 800 units to scroll.
        var content = UiFixture.Box(view, "Content", 0, 0, 200, 1000);
        scroll.content = content.GetComponent<LayoutRect>();
        var hits = new List<string>();
        UiFixture.Button(UiFixture.Box(content, "Row", 0, 0, 200, 100), hits);
        var ui = new UiSystem();

        // The screen matches the reference size: dragging up by 40 px moves 40 units of an 800-unit range.
        UiFixture.Frames(ui, canvas, new(50, 50, true), new(50, 30, true), new(50, 10, true), new(50, 10, false));
        // Lays the tree out once more, so that the rectangles read below include the scrolled
        // position.
        ui.Build([canvas], 540, 960);

        Assert.Empty(hits);
        // The position is 1 at the top and falls as the content moves up: 1 - 40 / 800 = 0.95.
        Assert.Equal(0.95f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(40, content.GetComponent<LayoutRect>()!.Rect.YMax - view.GetComponent<LayoutRect>()!.Rect.YMax, 2);

        // A press without a drag does click the same button, so the empty list above was due to
        // the drag. The content has moved up by 40, which puts this point 60 below its top, still
        // inside the row of 100.
        UiFixture.Frames(ui, canvas, UiFixture.Click(50, 20));
        Assert.Equal(["Row"], hits);
    }

    [Fact]
    public void Canvas_group_that_is_not_interactable_disables_the_buttons_below()
    {
        var canvas = UiFixture.Canvas();
        var group = UiFixture.Box(canvas, "Group", 0, 0, 200, 200);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var hits = new List<string>();
        var button = UiFixture.Button(UiFixture.Box(group, "Ok", 0, 0, 200, 200), hits);
        var ui = new UiSystem();

        // Set on the parent only: the button has to take its state from the group above it.
        canvasGroup.interactable = false;
        UiFixture.Frames(ui, canvas, UiFixture.Click(50, 50));
        Assert.False(button.IsInteractable());
        Assert.Empty(hits);

        // The same button works again once the group allows it, with nothing set on the button
        // itself.
        canvasGroup.interactable = true;
        UiFixture.Frames(ui, canvas, UiFixture.Click(50, 50));
        Assert.Equal(["Ok"], hits);
    }

    [Fact]
    public void Handlers_receive_the_position_and_the_camera_of_the_press()
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box(canvas, "Target", 0, 0, 200, 200);
        node.AddComponent<Image>();
        var recorder = node.AddComponent<ClickRecorder>();
        var ui = new UiSystem();

        UiFixture.Frames(ui, canvas, UiFixture.Click(30, 40));

        var pointer = Assert.Single(recorder.Clicks);
        Assert.Equal(new Vec2(30, 40), pointer.Position);
        // The handler gets the canvas's own camera and can use it to turn the screen position into
        // layout units.
        Assert.Same(canvas.GetComponent<Canvas>()!.Camera, pointer.Camera);
    }
}
