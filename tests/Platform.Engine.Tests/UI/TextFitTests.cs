/*
 * Checks what a Text element does when its content is too long for its box: wrap, shrink to a
 * least size, or cut and end with an ellipsis. Each test sets up one element on a canvas, builds a
 * single UI frame through Drawn and inspects the layout found in the draw list, so it sees the
 * final size and characters rather than the element's settings.
 */
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.UI;

/// <summary>Text of varying length made to fit its rectangle, as the UI stage draws it (font-free metrics).</summary>
public sealed class TextFitTests
{
    /// <summary>
    /// The box is 100 wide and the font starts at 20 px. Eight ideographs fit on one line at 12 px
    /// (96) but not at 13 (104). With a least size of 15 they need two lines, 37.5 high, so the
    /// text overflows or, with the ellipsis on, is cut to six: 90 + 7.5 = 97.5.
    /// </summary>
    public static TheoryData<string, float, float, bool, string, float, bool> Cases => new()
    {
        // text, box height, least font size (0 = none), ellipsis, drawn lines ("|" between them), drawn pixel size, fits the box
        { "一二三四五六七八", 25, 0, false, "一二三四五|六七八", 20, false },
        { "一二三四五六七八", 25, 10, false, "一二三四五六七八", 12, true },
        { "一二三四五六七八", 25, 15, false, "一二三四五六|七八", 15, false },
        { "一二三四五六七八", 25, 0, true, "一二三四…", 20, true },
        { "一二三四五六七八", 25, 15, true, "一二三四五六…", 15, true },
        { "<color=red>一二三</color>四五六七八", 25, 0, true, "一二三四…", 20, true },
        { "一二三", 25, 10, true, "一二三", 20, true },
        { "一二三四五六七八九十一二三四五六七八九十", 50, 0, true, "一二三四五|六七八九…", 20, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_too_long_for_its_box_shrinks_to_the_largest_size_that_fits_then_ends_with_an_ellipsis(
        string markup, float boxHeight, float least, bool ellipsis, string lines, float pixelSize, bool fits)
    {
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Box(canvas, "T", 0, 0, 100, boxHeight).AddComponent<Text>();
        text.fontSize = 20;
        text.minFontSize = least;
        text.ellipsis = ellipsis;
        text.text = markup;

        var drawn = Drawn(canvas);

        Assert.Equal(lines, Lines(drawn));
        Assert.Equal(pixelSize, drawn.PixelSize);
        Assert.Equal(fits, drawn.Width <= 100 && drawn.Height <= boxHeight);
    }

    /// <summary>
    /// The cut falls inside the red part: 四 is the last character kept, so the ellipsis is red
    /// although the text ends uncoloured.
    /// </summary>
    [Fact]
    public void The_ellipsis_takes_the_colour_of_the_last_character_kept()
    {
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Box(canvas, "T", 0, 0, 100, 25).AddComponent<Text>();
        text.fontSize = 20;
        text.ellipsis = true;
        text.text = "一二<color=red>三四五六</color>七八";

        var drawn = Drawn(canvas);

        Assert.Equal("一二三四…", drawn.Plain);
        Assert.Equal(new ColorRgba(1, 0, 0), drawn.Runs.Single(r => drawn.Plain.Substring(r.Start, r.Length).Contains('…', StringComparison.Ordinal)).Color);
    }

    /// <summary>
    /// The box is 60 px wide and an ideograph takes 10. 近地铁 and 有电梯 alone fill 60, leaving no room
    /// for the separator between them, so the second word moves down whole or, by default, is split
    /// after 有.
    /// </summary>
    [Theory]
    [InlineData(false, "近地铁 · 有|电梯 · 合租")]
    [InlineData(true, "近地铁 ·|有电梯 ·|合租")]
    public void Breaking_only_at_spaces_keeps_each_word_of_a_list_whole(bool spacesOnly, string lines)
    {
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Box(canvas, "T", 0, 0, 60, 100).AddComponent<Text>();
        text.fontSize = 10;
        text.breakAtSpacesOnly = spacesOnly;
        text.text = "近地铁 · 有电梯 · 合租";

        Assert.Equal(lines, Lines(Drawn(canvas)));
    }

    /// <summary>
    /// Single also asserts that the canvas draws exactly one text, so a test using this must not
    /// add a second.
    /// </summary>
    private static TextLayout Drawn(SceneObject canvas)
    {
        var ui = new UiSystem();
        ui.Build([canvas], 540, 960);
        return ui.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text).Text!;
    }

    /// <summary>
    /// Reads from the layout's own plain text, which includes an added ellipsis and has no tags.
    /// </summary>
    private static string Lines(TextLayout layout) =>
        string.Join("|", layout.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => layout.Plain.Substring(r.Start, r.Length)))));
}
