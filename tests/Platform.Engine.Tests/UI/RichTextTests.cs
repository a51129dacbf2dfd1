/*
 * Checks how marked-up text becomes plain text with styled spans, and how that text is then broken
 * into lines. The parser and the layout builder are first driven directly with fixed-advance
 * metrics, so expected widths can be worked out by hand. The later tests go through a Text element
 * on a canvas, which parses and lays out on demand and is asked again after its text changes. The
 * Parse helper feeds the direct tests and also gives the element tests a fresh result to compare
 * with.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.TextShaping;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// A tag that is not understood stays in the text as typed: an unknown colour name keeps its
    /// opening and closing tags, and a closing tag with no opening one is plain text. With rich
    /// text off, the whole input is one unstyled span.
    /// </summary>
    public static TheoryData<string, bool, string, string> Cases => new()
    {
        // input, rich text on, plain text, spans as "text:colour:bold:link|..."
        { "<color=red>加班! -2</color>", true, "加班! -2", "加班! -2:FF0000:0:" },
        { "a<color=#4CAF50>b</color>c", true, "abc", "a::0:|b:4CAF50:0:|c::0:" },
        { "<b>粗</b>细", true, "粗细", "粗::1:|细::0:" },
        { "<link=\"icp\"><color=blue>备案</color></link>号", true, "备案号", "备案:0000FF:0:icp|号::0:" },
        { "<color=orange><b>x</b></color>", true, "x", "x:FFA500:1:" },
        { "<color=nope>x</color>", true, "<color=nope>x</color>", "<color=nope>x</color>::0:" },
        { "1 < 2 </b>", true, "1 < 2 </b>", "1 < 2 </b>::0:" },
        { "<color=red>玩家</color>", false, "<color=red>玩家</color>", "<color=red>玩家</color>::0:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_plain_text_and_styled_spans(string input, bool rich, string plain, string expected)
    {
        var spans = new List<TextStyleSpan>();
        var result = Parse(input, rich, spans);

        Assert.Equal(plain, result);
        // Joining the spans checks their order and extent as well as their style. A missing colour
        // or link leaves its field empty, so an unstyled "c" reads "c::0:".
        var described = string.Join("|", spans.Select(s => $"{result.Substring(s.Start, s.Length)}:{Hex(s.Color)}:{(s.Bold ? 1 : 0)}:{s.LinkId}"));
        Assert.Equal(expected, described);
    }

    /// <summary>
    /// At 3 ems the line has 30 px: 中文 takes 20 and "mixed" another 25, so the word moves down
    /// whole. "abcdefghij" at 40 px has no place to break, so it is cut after eight letters of 5
    /// px. In the first case ， may not open a line, so 五 goes down with it. A space at a break is
    /// not drawn.
    /// </summary>
    [Theory]
    [InlineData("一二三四五，六", 5, "一二三四|五，六")]
    [InlineData("「你好」世界", 3, "「你|好」世|界")]
    [InlineData("hello world again", 6, "hello world|again")]
    [InlineData("abcdefghij", 4, "abcdefgh|ij")]
    [InlineData("第一行\n第二行", 10, "第一行|第二行")]
    [InlineData("中文mixed文字", 6, "中文mixed文|字")]
    [InlineData("中文mixed文字", 3, "中文|mixed|文字")]
    public void Lines_break_between_ideographs_and_at_spaces_but_never_before_closing_punctuation(string text, float widthInEms, string expected)
    {
        // Font-free metrics at 10 px: ideographs 10 px, everything else 5 px.
        var spans = new List<TextStyleSpan>();
        var plain = Parse(text, true, spans);
        var layout = TextLayout.Build(plain.AsMemory(), spans, new FixedAdvanceFontMetrics(), 10, widthInEms * 10, widthInEms * 10, UiAlignment.UpperLeft, 1);

        // Runs on one line share a Y, and GroupBy keeps the order in which each Y first appears,
        // so the lines come out in run order.
        var lines = layout.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => plain.Substring(r.Start, r.Length))));
        Assert.Equal(expected, string.Join("|", lines));
    }

    /// <summary>
    /// A selector ends the run before it and is left out of the drawn text, so the next run starts
    /// right after the symbol: 注意 at 5, giving 5 + 20 = 25. In the third case 10 + 10 + 5 exactly
    /// fills 25 px, which holds only if the selector counts as zero. The surrogate pair in the last
    /// case advances 5 px as one character.
    /// </summary>
    [Theory]
    [InlineData("\u26A0\uFE0F注意", 10, "\u26A0@0 注意@5", 25)]
    [InlineData("<color=red>\u2705\uFE0F</color>完成\u274C\uFE0E好", 10, "\u2705@0 完成\u274C@5 好@30", 40)]
    [InlineData("一二\u26A0\uFE0F", 2.5f, "一二\u26A0@0", 25)]
    [InlineData("一二\u26A0\uFE0F三", 2, "一二@0|\u26A0@0 三@5", 20)]
    [InlineData("\uD83D\uDD0D\uFE0F查", 10, "\uD83D\uDD0D@0 查@5", 15)]
    public void Variation_selectors_take_no_width_draw_nothing_and_stay_with_their_character(string text, float widthInEms, string expected, float width)
    {
        // Font-free metrics at 10 px: ideographs 10 px, everything else (symbols too) 5 px.
        var spans = new List<TextStyleSpan>();
        var plain = Parse(text, true, spans);
        var layout = TextLayout.Build(plain.AsMemory(), spans, new FixedAdvanceFontMetrics(), 10, widthInEms * 10, widthInEms * 10, UiAlignment.UpperLeft, 1);

        var lines = layout.Runs.GroupBy(r => r.Y).Select(g => string.Join(" ", g.Select(r => $"{plain.Substring(r.Start, r.Length)}@{r.X}")));
        Assert.Equal(expected, string.Join("|", lines));
        Assert.Equal(width, layout.Width);
    }

    /// <summary>
    /// Eight ideographs at 20 px give 160 once the tags are gone. A line is 25 high; a width of 100
    /// holds five ideographs, hence two lines and 50, while without wrapping the height stays at
    /// one line.
    /// </summary>
    [Fact]
    public void Text_reports_preferred_sizes_and_wraps_to_its_width()
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box(canvas, "T", 0, 0, 100, 10);
        var text = node.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "<color=red>一二三四五六七八</color>";

        Assert.Equal(160, text.PreferredWidth);
        Assert.Equal(25, text.GetPreferredHeight(200));
        Assert.Equal(50, text.GetPreferredHeight(100));
        text.wrap = false;
        Assert.Equal(25, text.GetPreferredHeight(100));
    }

    [Fact]
    public void A_changed_text_is_laid_out_again_as_if_new_whatever_it_held_before()
    {
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Box(canvas, "T", 0, 0, 100, 10).AddComponent<Text>();
        text.fontSize = 20;
        // The texts go from long to short, to empty and to long again, so leftovers of a longer
        // text or a buffer that did not grow would show up in the comparison.
        string[] sequence =
        [
            "<color=red>一二三四五六七八九十</color>\n第二行<link=a>链接</link>",
            "短",
            "<b>ab</b> <color=#00FF00>cd</color>",
            string.Empty,
            "一二三四五六七八九十一二三四五六七八九十",
        ];

        foreach (var markup in sequence)
        {
            text.text = markup;
            // Turned into a string at once, so the measuring calls below cannot alter what is
            // compared.
            var inPlace = Describe(text.ForBox(100, out _));
            // Measuring at other widths must not disturb the layout for the box, which is asked
            // for again at the end of the round.
            _ = text.PreferredWidth;
            _ = text.GetPreferredHeight(37);

            var spans = new List<TextStyleSpan>();
            var plain = Parse(markup, true, spans);
            // Same font size and width as the element, but with spans and a buffer that have held
            // no other text.
            var fresh = TextLayout.Build(plain.AsMemory(), spans, UiFonts.Metrics, 20, 100, 100, UiAlignment.UpperLeft, 1);
            Assert.Equal(Describe(fresh), inPlace);
            Assert.Equal(inPlace, Describe(text.ForBox(100, out _)));
        }

        static string Describe(TextLayout layout) =>
            $"{layout.Plain}|{layout.LineCount}|{layout.Width}|{layout.Height}|" + string.Join(";", layout.Runs);
    }

    [Fact]
    public void A_layout_made_for_an_earlier_text_keeps_that_text_after_the_element_parses_another()
    {
        // The element parses every changed text into one buffer of its own; the layouts it keeps
        // for the texts it held must not read that buffer, or going back to an earlier text would
        // draw the characters of the last one.
        var canvas = UiFixture.Canvas();
        var text = UiFixture.Box(canvas, "T", 0, 0, 100, 10).AddComponent<Text>();
        text.fontSize = 20;
        text.text = "<b>甲乙丙</b>";
        var first = text.ForBox(100, out _);
        text.text = "<color=red>丁戊</color>己";
        var second = text.ForBox(100, out _);
        text.text = "<b>甲乙丙</b>";

        Assert.Equal("甲乙丙", first.Plain);
        // Checked apart from Plain because these characters are the ones that could still point
        // into the element's buffer.
        Assert.Equal("甲乙丙", first.PlainChars.ToString());
        Assert.Equal("丁戊己", second.PlainChars.ToString());
        Assert.Equal("甲乙丙", text.ForBox(100, out _).PlainChars.ToString());
    }

    /// <summary>
    /// The buffer starts empty and goes in by ref, so the parser can put a larger one in its place.
    /// The result is copied to a string, which the spans' Start and Length index.
    /// </summary>
    private static string Parse(string text, bool rich, List<TextStyleSpan> spans)
    {
        var buffer = Array.Empty<char>();
        return RichTextParser.Parse(text, rich, spans, ref buffer).ToString();
    }

    /// <summary>
    /// Rounding undoes the division by 255: a green of about 0.647 becomes 165, the A5 in orange's
    /// FFA500. Alpha is not shown, and no colour gives an empty string.
    /// </summary>
    private static string Hex(ColorRgba? c) =>
        c is { } v ? $"{(int)MathF.Round(v.R * 255):X2}{(int)MathF.Round(v.G * 255):X2}{(int)MathF.Round(v.B * 255):X2}" : string.Empty;
}
