using Platform.Engine.UI.Widgets;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>Emoji from the fallback font, variation selectors and rich-text colours, as drawn.</summary>
[Collection(RenderCollection.Name)]
public sealed class SymbolAndColourRenderTests(RenderHost host)
{
    private const int Size = 60;
    private const int Left = 20;
    private const int Top = 100;

    [Theory]
    [InlineData("\u2705")] // white heavy check mark
    [InlineData("\u274C")] // cross mark
    [InlineData("\U0001F50D")] // magnifying glass
    [InlineData("\u26A0")] // warning sign
    public void Symbols_the_text_fonts_lack_draw_from_the_emoji_font_and_a_variation_selector_changes_nothing(string symbol)
    {
        var canvas = UiBuild.Canvas();
        var plainBox = UiBuild.Box(canvas, "Plain", Left, Top, 500, 80);
        var plain = UiBuild.Label(plainBox, symbol + "|", Size, ColorRgba.White);
        var emojiBox = UiBuild.Box(canvas, "Emoji", Left, Top + 100, 500, 80);
        var emoji = UiBuild.Label(emojiBox, symbol + "\uFE0F|", Size, ColorRgba.White);
        var textBox = UiBuild.Box(canvas, "Text", Left, Top + 200, 500, 80);
        var textForm = UiBuild.Label(textBox, symbol + "\uFE0E|", Size, ColorRgba.White);
        host.Show(canvas);
        var pixels = host.Capture();

        // The symbol itself: a real glyph about one em wide, not a stand-in box or a blank.
        Assert.InRange(plain.PreferredWidth, Size * 1.1f, Size * 2.2f);
        var lit = Lit(pixels, Top, Left, Left + 500);
        Assert.True(lit > Size * Size / 10, $"{lit} lit pixels");

        // With either selector the line is as wide and draws the same, the bar after it in the same
        // place (to the pixel: the bar is then placed by the layout, not by the font's own advance).
        foreach (var (label, row) in new[] { (emoji, 1), (textForm, 2) })
        {
            Assert.Equal(plain.PreferredWidth, label.PreferredWidth);
            Assert.InRange(Lit(pixels, Top + (100 * row), Left, Left + 500), lit * 0.99, lit * 1.01);
            Assert.InRange(RightmostLit(pixels, Top + (100 * row)), RightmostLit(pixels, Top) - 1, RightmostLit(pixels, Top) + 1);
        }
    }

    [Fact]
    public void Colour_tags_draw_by_name_by_hex_and_with_their_own_alpha()
    {
        var canvas = UiBuild.Canvas();
        var box = UiBuild.Box(canvas, "Line", Left, Top, 500, 80);
        var text = UiBuild.Label(box, "白<color=red>红</color><color=#4CAF50>绿</color><color=#4CAF5080>半</color>白", Size, ColorRgba.White);
        host.Show(canvas);
        var pixels = host.Capture();

        Assert.Equal(5 * Size, text.PreferredWidth);
        var white = Cell(pixels, 0, p => p == (255, 255, 255));
        var red = Cell(pixels, 1, p => p == (255, 0, 0));
        var green = Cell(pixels, 2, p => Near(p, (76, 175, 80), 2));
        var half = Cell(pixels, 3, p => Near(p, (38, 88, 40), 3));
        var last = Cell(pixels, 4, p => p == (255, 255, 255));
        Assert.All(new[] { white, red, green, half, last }, n => Assert.True(n > 100, $"cells {white} {red} {green} {half} {last}"));

        // Each colour stays in its own character: no glyph pixel of a cell is brighter than its colour allows.
        Assert.Equal(0, Cell(pixels, 1, p => p.G > 10 || p.B > 10));
        Assert.Equal(0, Cell(pixels, 2, p => p.R > 78 || p.G > 177 || p.B > 82));
        Assert.Equal(0, Cell(pixels, 3, p => p.R > 41 || p.G > 91 || p.B > 43));
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    /// <summary>Pixels of the n-th one-em cell of the line that pass a test.</summary>
    private static int Cell(Pixels pixels, int n, Func<(int R, int G, int B), bool> test) =>
        pixels.Count(Left + (n * Size), Top, Left + ((n + 1) * Size), Top + 80, test);

    private static int RightmostLit(Pixels pixels, int top) =>
        Enumerable.Range(Left, 500).Last(x => Lit(pixels, top, x, x + 1) > 0);

    private static int Lit(Pixels pixels, int top, int x0, int x1) =>
        pixels.Count(x0, top, x1, top + 80, p => p.R + p.G + p.B > 384);
}
