/*
 * Plays the shipped puzzle scene in an offscreen window through PuzzleScreen, which turns points
 * of the character into window clicks and reads texts, tints and pixels back. A test builds its
 * own PuzzleScreen, which reloads the levels and opens on the level "king". Strokes are checked
 * both by the Image colour and by the rendered pixel, since a correct tint could still be covered
 * by something drawn above it. Fades advance with the frames that clicks and waits run, so the
 * timing tests count those frames.
 */
using Platform.Engine.UI.Widgets;
using TestSupport;
using ZOR.Application;
using ZOR.Presentation;

namespace ZOR.Tests.Presentation;

/// <summary>The shipped puzzle scene played with pointer clicks at window pixels.</summary>
[Collection(PuzzleLevelsCollection.Name)]
public sealed class CharPuzzleScreenTests(RenderHost host)
{
    // A point of each stroke of 王 that no other stroke covers, in the character's own coordinates.
    private static readonly (double U, double V)[] KingPoints = [(0.40, 0.22), (0.38, 0.50), (0.50, 0.65), (0.25, 0.80)];

    // White, or white under the light red flash of a wrong submission.
    private static bool IsWhite((int R, int G, int B) p) => p.R > 240 && p.G > 200 && p.B > 200;

    /// <summary>
    /// Accepts green from 155 to 177 with blue under 20, so no colour passes both this and IsWhite,
    /// which needs blue above 200.
    /// </summary>
    private static bool IsOrange((int R, int G, int B) p) => p.R > 240 && Math.Abs(p.G - 166) < 12 && p.B < 20;

    [Fact]
    public void Tapping_a_stroke_twice_unselects_it_and_the_hint_keeps_the_others()
    {
        var screen = new PuzzleScreen(host);
        Assert.Equal(("第1关", "点击笔画选择", "已找到 0/8"), (screen.Title, screen.Hint, screen.Progress));

        TapKing(screen, 0);
        TapKing(screen, 2);
        Assert.Equal("横 + 竖", screen.Hint);
        Assert.True(IsOrange(PixelOf(screen, KingPoints[0])), $"selected stroke {PixelOf(screen, KingPoints[0])}");

        // Stroke 2 stays selected meanwhile, so the checks show that a second tap releases its own
        // stroke and not the whole selection.
        TapKing(screen, 0);
        Assert.Equal("竖", screen.Hint);
        Assert.Equal(StrokeView.ColorNormal, StrokeImage(screen, 0).color);
        Assert.True(IsWhite(PixelOf(screen, KingPoints[0])), $"unselected stroke {PixelOf(screen, KingPoints[0])}");
        Assert.True(IsOrange(PixelOf(screen, KingPoints[2])));

        TapKing(screen, 2);
        Assert.Equal("点击笔画选择", screen.Hint);
    }

    [Fact]
    public void The_hint_names_the_selected_strokes_in_stroke_order_not_in_tap_order()
    {
        var screen = new PuzzleScreen(host);
        screen.View.LoadLevel("field");
        screen.Frame();

        // The taps go 3 and then 1, the reverse of the expected hint, so a hint built in tap order
        // would fail.
        screen.TapStroke(0.50, 0.35); // stroke 3, the middle 竖
        screen.TapStroke(0.78, 0.35); // stroke 1, the 横折's right side
        Assert.Equal("横折 + 竖", screen.Hint);
    }

    [Theory]
    [InlineData(0.50, 0.50, 2)] // 竖 over the middle 横: the later stroke takes the tap
    [InlineData(0.50, 0.80, 3)] // the bottom 横 over 竖
    [InlineData(0.38, 0.50, 1)] // transparent there in 竖 and the bottom 横: the tap reaches the middle 横
    [InlineData(0.50, 0.36, 2)]
    public void Where_strokes_overlap_the_upper_one_takes_the_tap_and_transparent_pixels_pass_it_down(double u, double v, int selected)
    {
        var screen = new PuzzleScreen(host);

        screen.TapStroke(u, v);

        // Comparing the whole list also proves that the tap did not select the strokes lying
        // underneath.
        Assert.Equal([selected], Selected(screen));
    }

    [Fact]
    public void After_every_kind_of_submission_all_strokes_are_white()
    {
        var screen = new PuzzleScreen(host);
        // The order matters: the first [1, 2] finds 「十」, the second is a duplicate only because of
        // that, and all four strokes match no answer. Each round also relies on the one before
        // having emptied the selection, since a tap on a stroke still selected would switch it
        // off.
        foreach (var (strokes, hint) in new[] { ([1, 2], "点击笔画选择"), (new[] { 1, 2 }, "这个已经找到了"), (new[] { 0, 1, 2, 3 }, "不对哦，再试试") })
        {
            foreach (var stroke in strokes)
            {
                TapKing(screen, stroke);
            }

            screen.Submit();
            Assert.Equal(hint, screen.Hint);
            Assert.All(screen.Strokes, view => Assert.Equal(StrokeView.ColorNormal, view.GetComponent<Image>()!.color));
            // Read right after the submission, so in the last round the red flash still lies over
            // the strokes; this is why IsWhite lets green and blue fall to 201.
            Assert.All(KingPoints, point => Assert.True(IsWhite(PixelOf(screen, point)), $"{point} after \"{hint}\": {PixelOf(screen, point)}"));
        }

        Assert.Equal(["「十」"], screen.Found);
        Assert.Equal("已找到 1/8", screen.Progress);
    }

    [Fact]
    public void A_second_wrong_submission_within_half_a_second_restarts_the_fade_at_full_opacity()
    {
        var screen = new PuzzleScreen(host);
        Assert.Equal(0, screen.FeedbackOpacity);

        screen.Submit(); // nothing selected: wrong
        // The fade starts at 1 and its first step already takes one frame off; the click's
        // closing frame takes a second one.
        var start = 1 - (4 * RenderedScene.FrameSeconds);
        // A fade of half a second loses opacity at 2 per second, so the two frames take off 2 * 2
        // * FrameSeconds, the 4 in the formula.
        Assert.Equal(start, screen.FeedbackOpacity, 3);
        Assert.Equal("不对哦，再试试", screen.Hint);
        // At that rate 0.3 seconds take off 0.6, which leaves a little under 0.4, inside the range
        // checked next.
        screen.Wait(0.3f);
        Assert.InRange(screen.FeedbackOpacity, 0.2, 0.6);

        screen.Submit();
        Assert.Equal(start, screen.FeedbackOpacity, 3);

        // The first fade would be over by now; the restarted one is still running.
        screen.Wait(0.3f);
        Assert.InRange(screen.FeedbackOpacity, 0.2, 0.6);
        // Now about 0.55 seconds have passed since the second submission, more than the half
        // second a fade lasts, so the opacity has reached exactly 0.
        screen.Wait(0.25f);
        Assert.Equal(0, screen.FeedbackOpacity);
    }

    [Fact]
    public void A_stroke_tapped_while_the_wrong_answer_fades_keeps_its_selected_tint_when_the_fade_ends()
    {
        var screen = new PuzzleScreen(host);
        screen.Submit(); // nothing selected: wrong
        Assert.Equal("不对哦，再试试", screen.Hint);

        // The tap has to land while the flash is visible, which also shows that the overlay does
        // not swallow clicks. The wait of 0.6 seconds then outlasts the fade, whose end must not
        // reset the tint.
        TapKing(screen, 2);
        Assert.True(screen.FeedbackOpacity > 0, "the fade still runs");
        screen.Wait(0.6f);

        Assert.Equal(0, screen.FeedbackOpacity);
        Assert.Equal([2], Selected(screen));
        Assert.Equal(StrokeView.ColorSelected, StrokeImage(screen, 2).color);
        Assert.True(IsOrange(PixelOf(screen, KingPoints[2])), $"selected stroke {PixelOf(screen, KingPoints[2])}");
        Assert.All(new[] { 0, 1, 3 }, stroke => Assert.Equal(StrokeView.ColorNormal, StrokeImage(screen, stroke).color));
    }

    [Fact]
    public void Clearing_a_level_changes_the_title_and_hint_and_later_submissions_are_duplicates()
    {
        var screen = new PuzzleScreen(host);
        // A second use case, apart from the screen's own, serves only to list the answers of
        // "king"; the taps do not change its level.
        var useCase = new ZorGameUseCase();
        Assert.True(useCase.LoadLevel("king"));
        var level = useCase.CurrentLevel!;
        var expected = new List<string>();
        foreach (var answer in level.Answers)
        {
            foreach (var stroke in answer.StrokeIndicesList[0])
            {
                TapKing(screen, stroke);
            }

            screen.Submit();
            expected.Add("「" + answer.AnswerChar + "」");
            Assert.Equal(expected, screen.Found);
            // Two extra strokes are selected just for the picture of a half-played level. They
            // must be cleared, or the next answer's taps would add to them or switch them off.
            if (expected.Count == 3)
            {
                TapKing(screen, 3);
                TapKing(screen, 2);
                screen.Screenshot("puzzle-part-way.png");
                screen.Clear();
            }
        }

        Assert.Equal(("第1关 - 通关!", "全部找到！", "已找到 8/8"), (screen.Title, screen.Hint, screen.Progress));
        screen.Screenshot("puzzle-cleared.png");

        // Strokes 1 and 2 form 「十」, found in the loop above, so a cleared level still accepts
        // submissions but the title and the eight entries stay.
        TapKing(screen, 1);
        TapKing(screen, 2);
        screen.Submit();
        Assert.Equal("这个已经找到了", screen.Hint);
        Assert.Equal("第1关 - 通关!", screen.Title);
        Assert.Equal(8, screen.Found.Count);
    }

    [Fact]
    public void Binding_a_new_level_removes_the_found_entries_but_keeps_the_inactive_template()
    {
        var screen = new PuzzleScreen(host);
        TapKing(screen, 1);
        TapKing(screen, 2);
        screen.Submit();
        Assert.Equal(["「十」"], screen.Found);

        screen.View.LoadLevel("field");
        screen.Frame();

        Assert.Empty(screen.Found);
        // Found leaves out inactive children, so an empty list would look the same if the template
        // had been destroyed; it is therefore checked directly. New entries must still appear
        // after the level change, as the next submission shows.
        var template = screen.Find("FoundAnswers/FoundAnswerTemplate");
        Assert.True(template.IsAlive);
        Assert.False(template.ActiveSelf);
        Assert.Equal(("第2关", "点击笔画选择", "已找到 0/6"), (screen.Title, screen.Hint, screen.Progress));
        Assert.Equal([0, 1, 2, 3, 4], screen.Strokes.Select(view => view.StrokeIndex));

        screen.TapStroke(0.50, 0.35); // the middle 竖
        screen.TapStroke(0.35, 0.51); // the middle 横
        screen.Submit();
        Assert.Equal(["「十」"], screen.Found);

        // An unknown level empties the stroke area and leaves the rest as it was.
        screen.View.LoadLevel("no-such-level");
        screen.Frame();
        Assert.Empty(screen.Strokes);
        Assert.Equal(("第2关", "已找到 1/6"), (screen.Title, screen.Progress));
        Assert.Equal(["「十」"], screen.Found);
    }

    /// <summary>The strokes the screen shows as selected.</summary>
    private static IEnumerable<int> Selected(PuzzleScreen screen) =>
        screen.Strokes.Where(view => view.GetComponent<Image>()!.color == StrokeView.ColorSelected).Select(view => view.StrokeIndex);

    /// <summary>
    /// KingPoints is ordered by stroke index, so this works only while "king" is the level on
    /// screen; other levels need TapStroke with their own points.
    /// </summary>
    private static void TapKing(PuzzleScreen screen, int stroke) => screen.TapStroke(KingPoints[stroke].U, KingPoints[stroke].V);

    /// <summary>
    /// Single throws if no view, or more than one, carries the index, so a missing or doubled
    /// stroke fails here.
    /// </summary>
    private static Image StrokeImage(PuzzleScreen screen, int stroke) =>
        screen.Strokes.Single(view => view.StrokeIndex == stroke).GetComponent<Image>()!;

    /// <summary>
    /// Captures the window on every call, so the colour is that of the moment and not of an earlier
    /// reading.
    /// </summary>
    private static (int R, int G, int B) PixelOf(PuzzleScreen screen, (double U, double V) point)
    {
        var (x, y) = screen.StrokePoint(point.U, point.V);
        return screen.Capture().At((int)x, (int)y);
    }
}
