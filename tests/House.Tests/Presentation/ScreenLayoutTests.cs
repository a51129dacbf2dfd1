/*
 * Draws the built-in scene with every listing on its first day and checks the result in two ways:
 * captured pixels compared by colour, and the last frame's draw list, which holds each text's
 * rectangle, runs and clip. xUnit builds a new instance for each test case, so each gets its own
 * scene and game, while the window is shared through the collection. The measuring helpers see
 * only what the last frame drew, so a popup or log line changed from code needs a frame before it
 * is measured. Click, Screenshot and Overflows run frames themselves; Drawn, ClipOf and Capture do
 * not.
 */
using House.Domain;
using House.Matching;
using House.Presentation;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>
/// The shipped scene documents drawn at their fullest: every answer bubble inside its area, every
/// text inside its rectangle, the deal receipt legible and the log on the screen.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ScreenLayoutTests(RenderHost host) : IDisposable
{
    private const string Card = HouseScene.Card;
    private const string Answers = Card + "/Answers";

    // The bubble's and its close button's colours in the template.
    private static readonly (int R, int G, int B) Bubble = (0xF7, 0xF3, 0xEA);
    private static readonly (int R, int G, int B) CloseButton = (0xC9, 0xC2, 0xB4);

    /// <summary>
    /// The scene is loaded before the test body runs, with no day started, so a test that needs a
    /// customer clicks StartDay first.
    /// </summary>
    private readonly HouseScene _scene = new(host, ScreenData.EveryListing);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Five_answers_within_four_seconds_stay_inside_the_answer_area_clear_of_the_buttons_the_newest_in_full()
    {
        _scene.Click("Actions/StartDay");
        _scene.Click(Card + "/Buttons/Scrutinize");
        // Each click runs four frames of 1/60 second on the fake clock, so even ten clicks take
        // only about 0.67 seconds and no answer reaches its four seconds meanwhile. If the Chat
        // button goes before the fifth answer, Click's own assertion ends the test.
        while (Bubbles().Count < 5)
        {
            _scene.Click(Card + "/Buttons/Chat");
        }

        _scene.Frame();
        var area = _scene.Screen(Answers);
        var buttons = _scene.Screen(Card + "/Buttons");
        // The product is zero as soon as one side of the overlap is, so rectangles that only share
        // an edge pass.
        Assert.Equal(0, buttons.Intersect(area).Width * buttons.Intersect(area).Height);
        var pixels = _scene.Capture();
        // The whole window is scanned, so this also relies on nothing else being drawn within 2
        // per channel of these two colours.
        Assert.Equal(0, CountOutside(pixels, area, p => Near(p, Bubble) || Near(p, CloseButton)));
        // Without this the check above would pass just as well with no bubble drawn at all.
        Assert.True(pixels.Count((int)area.X, (int)area.Y, (int)area.XMax, (int)area.YMax, p => Near(p, Bubble)) > 1000, "the answers are drawn");
        _scene.Screenshot("five-answers");

        // The newest is wholly in view, and its close button takes the click.
        var newest = Bubbles()[^1];
        // The last live child of the list is taken as the newest answer.
        var rect = newest.GetComponent<Platform.Engine.UI.LayoutRect>()!.ScreenRect;
        Assert.True(rect.Y >= area.Y && rect.YMax <= area.YMax + 0.5f, $"newest at {rect} in {area}");
        // This overload of Click also asserts that the button is the click target at its centre,
        // so a close button that is covered or clipped fails here.
        _scene.Click(newest.FindChild("Close")!.GetComponent<Button>()!);
        Assert.False(newest.IsAlive);
        Assert.Equal(4, Bubbles().Count);
        Assert.Equal(0, CountOutside(_scene.Capture(), area, p => Near(p, Bubble) || Near(p, CloseButton)));

        // Four seconds after each answer it is gone, as before.
        _scene.Frame(seconds: 4);
        // One tick carries the clock four seconds on, so the four bubbles left expire together,
        // whatever their ages.
        Assert.Empty(Bubbles());
    }

    [Fact]
    public void No_text_is_drawn_beyond_its_rectangle_with_every_listing_everything_known_and_each_popup_at_its_fullest()
    {
        _scene.Click("Actions/StartDay");
        _scene.Click(Card + "/Buttons/Scrutinize");
        // Chatting until the button goes brings out all that a chat can reveal, which gives the
        // card its longest texts.
        while (_scene.Shown(Card + "/Buttons/Chat"))
        {
            _scene.Click(Card + "/Buttons/Chat");
        }

        _scene.Click("Actions/FindHouse");
        var overflows = Overflows("the main screen");

        // The popups are opened from code, not by clicks, so each listing can be shown in turn
        // without spending the day's time or closing a deal.
        var popups = _scene.Get<HousePopupManager>("Popups");
        var customer = _scene.Panel.CurrentCustomer!;
        foreach (var house in _scene.Game.TodayHouses)
        {
            popups.ShowHouseDetail(house);
            overflows.AddRange(Overflows("the details of " + house.Id));
            // Each popup is hidden before the next is shown, so an overflow is reported under the
            // popup that caused it.
            popups.HideHouseDetail();
            popups.ShowViewingDetail(customer, house, HouseMatcher.CalculateFullMatch(house, customer));
            overflows.AddRange(Overflows("the evaluation of " + house.Id));
            popups.HideViewingDetail();
        }

        // Chosen by its number of tags, not by its price: the receipt below names all of them
        // twice, as needs and as dislikes, to make its text long.
        var dearest = _scene.Game.TodayHouses.MaxBy(h => h.Tags.Count)!;
        popups.ShowDealPopup(customer.Name, dearest.Summary + "\n✅ 预算匹配\n✅ 硬需求: " + string.Join(", ", dearest.Tags) + "\n❌ 不喜欢: " + string.Join(", ", dearest.Tags), 12345);
        overflows.AddRange(Overflows("the deal receipt"));
        // The callback does nothing, because only the layout of the popup is measured.
        popups.ShowNegotiation(customer, 61, _ => { });
        overflows.AddRange(Overflows("the negotiation"));
        // EndDay is clicked with the pointer next, and Click fails if a popup still covers the
        // button.
        popups.HideAll();
        _scene.Click("Actions/EndDay");
        overflows.AddRange(Overflows("the settlement"));

        // Overflows are gathered from all the screens and asserted once, so a failure lists each
        // text that does not fit.
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    /// <summary>
    /// The score matters only to the evaluation rows; the receipt's row passes 0 to fill the
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("Deal", 0f)]
    [InlineData("ViewingDetail", 100f)]
    [InlineData("ViewingDetail", 61f)]
    [InlineData("ViewingDetail", 20f)]
    public void Every_text_of_the_deal_receipt_and_the_evaluation_stands_at_least_three_to_one_against_its_background(string popup, float score)
    {
        var popups = _scene.Get<HousePopupManager>("Popups");
        if (popup == "Deal")
        {
            // The receipt takes only texts and an amount, so no day is started for it; the
            // evaluation needs a customer and a listing, which the StartDay click provides.
            popups.ShowDealPopup("小王", "海淀 房H2 2800元/月\n✅ 预算匹配", 1350);
        }
        else
        {
            _scene.Click("Actions/StartDay");
            var customer = _scene.Panel.CurrentCustomer!;
            var house = _scene.Game.TodayHouses[0];
            // The verdict's colour follows the score: satisfied, hesitating or unhappy.
            popups.ShowViewingDetail(customer, house, MatchingResult.Create(score, true, null, null, null, null, false));
        }

        // The popup was opened from code, so it is in the draw list only after this frame.
        _scene.Frame();
        _scene.Screenshot(popup == "Deal" ? "deal-receipt" : "evaluation-" + score);

        var checkedRuns = 0;
        foreach (var text in _scene.Find("Popups/" + popup).GetComponentsInChildren<Text>())
        {
            var background = Background(text.SceneObject);
            // Drawn throws for a text that drew nothing, so a missing text fails the test instead
            // of being skipped.
            var drawn = Drawn(text);
            foreach (var run in drawn.Text!.Runs)
            {
                // A run without a colour of its own takes the colour of the whole text.
                var colour = run.Color ?? drawn.Color;
                var ratio = Contrast(colour, background);
                Assert.True(ratio >= 3, $"'{drawn.Text.Plain.Substring(run.Start, run.Length)}' at {ratio:F2}:1");
                checkedRuns++;
            }
        }

        // Each coloured run (the commission's yellow, the green tick, the verdict), the body and a button's label.
        Assert.True(checkedRuns >= 3, $"{checkedRuns} runs");
    }

    [Fact]
    public void A_busy_days_log_stays_on_the_screen_with_its_newest_line_in_view()
    {
        _scene.Click("Actions/StartDay");
        for (var i = 1; i <= 8; i++)
        {
            // Eight lines too long for the panel's width, told apart by a discount running from
            // 100 to 800.
            _scene.Game.AddLog($"[成交] 海归设计师Lily 很满意这套朝阳 国贸江景公寓 12000元/月，当场签了合同！ 佣金收入:7200元 (让利{i}00元)");
        }

        // The rejection writes its own line after the eight long ones, and the click's frames draw
        // the log with it.
        _scene.Click(Card + "/Buttons/Reject");
        _scene.Screenshot("busy-log");

        var log = _scene.Screen("Log");
        var view = _scene.Screen("Log/Viewport");
        Assert.True(log.Y >= 0 && log.YMax <= host.Window.BackBufferHeight, $"the log at {log}");
        var drawn = Drawn(_scene.Get<Text>("Log/Viewport/LogText"));
        // If the whole log fitted its panel, finding the newest line in view would prove nothing
        // about scrolling.
        Assert.True(drawn.Rect.Height > view.Height, "the day's log is longer than its panel");
        Assert.Equal(view, ClipOf(drawn));
        var last = drawn.Text!.Runs[^1];
        // A run's position is relative to the text block, so the block's top and its vertical
        // offset are added to get screen pixels.
        var lastBottom = drawn.Rect.Y + drawn.TextOffsetY + last.Y + last.Height;
        // The line's bottom may pass the view by one pixel for rounding, but its top must be
        // inside, so a half-hidden line fails.
        Assert.True(lastBottom <= view.YMax + 1 && lastBottom - last.Height >= view.Y, $"the newest line ends at {lastBottom} in {view}");
        Assert.EndsWith("[拒绝] 程序员小王 被拒绝，离开门店", drawn.Text.Plain.TrimEnd());
    }

    /// <summary>
    /// Allows 2 either way in each channel: the bubble's red of 247 matches 245 to 249.
    /// </summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 2 && Math.Abs(p.G - c.G) <= 2 && Math.Abs(p.B - c.B) <= 2;

    /// <summary>Pixels passing a test outside a screen rectangle (a pixel's centre decides).</summary>
    private static int CountOutside(Pixels pixels, UiRect area, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                if (!area.Contains(x + 0.5f, y + 0.5f) && test(pixels.At(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The relative luminance contrast of two colours (1:1 to 21:1).</summary>
    private static double Contrast(ColorRgba a, ColorRgba b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(ColorRgba c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        // Sorting the two luminances gives the same ratio whichever colour is passed first.
        var (light, dark) = (Math.Max(Luminance(a), Luminance(b)), Math.Min(Luminance(a), Luminance(b)));
        // The 0.05 keeps the divisor above zero for black: white on black is 1.05 / 0.05 = 21.
        return (light + 0.05) / (dark + 0.05);
    }

    /// <summary>The colour of the nearest opaque image at or above a text.</summary>
    private static ColorRgba Background(SceneObject node)
    {
        // The walk starts at the text's own object and goes up through its parents only, so an
        // image on a sibling is not considered.
        for (var at = node; at is not null; at = at.Parent)
        {
            // A translucent image is passed over, because what the eye sees there depends also on
            // what lies behind it.
            if (at.GetComponent<Image>() is { color.A: >= 1 } image)
            {
                return image.color;
            }
        }

        throw new InvalidOperationException(node.Name + " has no background");
    }

    /// <summary>
    /// Destroyed bubbles that are still among the children are left out; the rest keep their list
    /// order.
    /// </summary>
    private List<SceneObject> Bubbles() => _scene.Find(Answers + "/List").Children.Where(b => b.IsAlive).ToList();

    /// <summary>Texts the last frame drew larger than their rectangles, named for the message.</summary>
    private List<string> Overflows(string where)
    {
        // Draws first, so that popups just opened from code are in the list that is measured.
        _scene.Frame();
        // Half a pixel of rounding is let through: a text 100.4 wide in a rectangle of 100 passes,
        // one of 100.6 is reported.
        return _scene.DrawList.Commands.ToArray()
            .Where(c => c.Kind == DrawKind.Text && (c.Text!.Width > c.Rect.Width + 0.5f || c.Text.Height > c.Rect.Height + 0.5f))
            .Select(c => $"{where}: '{c.Text!.Plain}' takes {c.Text.Width:F0} x {c.Text.Height:F0} in {c.Rect.Width:F0} x {c.Rect.Height:F0}")
            .ToList();
    }

    /// <summary>The last frame's drawing of a text element, found by its place on the screen.</summary>
    private DrawCommand Drawn(Text text)
    {
        var rect = text.GetComponent<Platform.Engine.UI.LayoutRect>()!.ScreenRect;
        // Single throws when no text or more than one was drawn in exactly this rectangle, so the
        // text looked up must be visible, not empty, and alone in its place.
        return _scene.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Rect == rect && c.Text!.Plain.Length > 0);
    }

    /// <summary>The clip in force when a command was drawn.</summary>
    private UiRect ClipOf(DrawCommand command)
    {
        // Commands are walked in drawing order and the latest clip is remembered; a command drawn
        // before any clip gets the default rectangle.
        var clip = default(UiRect);
        foreach (var c in _scene.DrawList.Commands.ToArray())
        {
            if (c == command)
            {
                return clip;
            }

            if (c.Kind == DrawKind.Clip)
            {
                clip = c.Rect;
            }
        }

        throw new InvalidOperationException("The command was not drawn.");
    }
}
