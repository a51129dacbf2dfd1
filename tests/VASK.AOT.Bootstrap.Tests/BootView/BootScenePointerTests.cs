/*
 * Sends pointer states through the UI stage to the boot scene, so layout, hit testing and draw
 * order decide what a click reaches, unlike a direct call on a button. Frame ticks the runtime and
 * then runs the stage over the active scene's roots; Click is two such frames, pressed and then
 * released. Screen rectangles come from the layout, so each test runs a frame before it reads one.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap.Tests.BootView;

/// <summary>Clicks delivered by the UI stage, at screen points of the laid-out boot scene.</summary>
public sealed class BootScenePointerTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly BootScene _scene = new();
    private readonly UiSystem _ui = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_ICP_link_of_the_legal_notice_opens_the_filing_lookup_page_and_the_rest_of_the_notice_does_nothing()
    {
        _ = _scene.View.WaitForPrivacyDecisionAsync(BootScene.Settings());
        Frame();
        var notice = _scene.Get<Text>("Dialog/LegalNotice");
        var rect = notice.GetComponent<LayoutRect>()!;
        // Searches a grid of points for the link instead of fixing coordinates, so the test
        // survives a change of wording or layout.
        var points = ScreenPoints(rect.ScreenRect).ToList();
        var onLink = points.First(p => notice.FindLinkAt(p, rect.Camera) == VaskBootAccessView.IcpLinkId);
        // The point must also hit the notice itself; otherwise a click that does nothing could
        // merely have landed on another object.
        var offLink = points.First(p => notice.FindLinkAt(p, rect.Camera) is null && _ui.HitTest(p, out _) == notice.SceneObject);

        Click(offLink);
        Assert.Empty(_scene.Opened);

        Click(onLink);
        Assert.Equal(["https://beian.miit.gov.cn/"], _scene.Opened);

        // Changed after the prompt is up, which shows that the address is read at the time of the
        // click.
        _scene.View.IcpUrl = "https://filing.example.test/";
        Click(onLink);
        Assert.Equal("https://filing.example.test/", _scene.Opened[^1]);
    }

    [Theory]
    [InlineData("Backdrop")]
    [InlineData("Panel/Close")]
    public void The_age_rating_notice_opens_from_its_entry_always_at_the_top_and_closes(string closer)
    {
        Frame();
        Assert.True(_scene.Shown("AgeRating/Entry"));
        Assert.False(_scene.Shown("AgeRating/Popup"));
        var scroll = _scene.Get<ScrollView>("AgeRating/Popup/Panel/Scroll");

        // The second round starts from the scroll position 0.2 left by the first, so it shows that
        // opening resets the view to 1, the top.
        for (var round = 0; round < 2; round++)
        {
            _scene.View.Initialize(BootScene.Settings()); // the dialog draws above; opening brings the notice up again
            Click(Centre("AgeRating/Entry"));
            Assert.True(_scene.Shown("AgeRating/Popup"));
            Assert.False(_scene.Shown("AgeRating/Entry"));
            Assert.Equal(1f, scroll.VerticalNormalizedPosition);
            Assert.Equal(_scene.Root.Children.Count - 1, _scene.Find("AgeRating").SiblingIndex);

            scroll.VerticalNormalizedPosition = 0.2f; // the player reads down, then closes
            Frame();
            var target = _scene.Get<LayoutRect>("AgeRating/Popup/" + closer).ScreenRect;
            // Aims 10 pixels in from the left and bottom edges, since screen Y grows downwards.
            // For the backdrop this corner lies outside the panel, where the centre would hit the
            // panel instead.
            Click(new Vec2(target.X + 10, target.Y + target.Height - 10)); // the backdrop shows only round the panel
            Assert.False(_scene.Shown("AgeRating/Popup"));
            Assert.True(_scene.Shown("AgeRating/Entry"));
        }
    }

    [Fact]
    public void The_age_rating_text_is_longer_than_its_view_so_it_scrolls()
    {
        Frame();
        _scene.Get<Button>("AgeRating/Entry").onClick.Invoke();
        Frame();
        var view = _scene.Get<LayoutRect>("AgeRating/Popup/Panel/Scroll").Rect;
        var content = _scene.Get<LayoutRect>("AgeRating/Popup/Panel/Scroll/Content").Rect;
        Assert.True(content.Height > view.Height, $"content {content.Height} in a view of {view.Height}");
        Assert.Equal(view.YMax, content.YMax, 0.5f);
    }

    /// <summary>
    /// Yields points row by row, every 3 pixels across and 2 down, starting one pixel inside the
    /// edge. A rectangle 10 wide at X 0 gives x = 1, 4 and 7.
    /// </summary>
    private static IEnumerable<Vec2> ScreenPoints(UiRect rect)
    {
        for (var y = rect.Y + 1; y < rect.Y + rect.Height; y += 2)
        {
            for (var x = rect.X + 1; x < rect.X + rect.Width; x += 3)
            {
                yield return new Vec2(x, y);
            }
        }
    }

    private Vec2 Centre(string path)
    {
        var rect = _scene.Get<LayoutRect>(path).ScreenRect;
        return new Vec2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    /// <summary>
    /// The default position of -1, -1 lies off the screen, so a plain frame updates the layout
    /// without touching any object.
    /// </summary>
    private void Frame(float x = -1, float y = -1, bool down = false)
    {
        _scene.Frame();
        _ui.Run(_scene.Runtime.ActiveScene.Roots, Width, Height, new PointerState(x, y, down));
    }

    /// <summary>
    /// Press and release need a frame each, at the same point, for the stage to see a full click.
    /// </summary>
    private void Click(Vec2 point)
    {
        Frame(point.X, point.Y, true);
        Frame(point.X, point.Y, false);
    }
}
