namespace Platform.Engine.MonoGame.Tests;

/// <summary>Glyphs go on atlas pages as they are first drawn; a full page gives way to a new one.</summary>
[Collection(RenderCollection.Name)]
public sealed class GlyphAtlasRenderTests(RenderHost host)
{
    private const int Size = 64;

    [Fact]
    public void Text_first_drawn_after_a_glyph_page_has_filled_still_draws()
    {
        // Six screens of eighty ideographs never drawn before, at 64 px: about two million pixels
        // of glyphs, more than a page holds, so the later ones land on further pages.
        for (var screen = 0; screen < 6; screen++)
        {
            var first = 0x5000 + (screen * 100);
            var canvas = UiBuild.Canvas();
            for (var row = 0; row < 10; row++)
            {
                var line = UiBuild.Box(canvas, "Row" + row, 0, row * 90, 540, 90);
                UiBuild.Label(line, new string([.. Enumerable.Range(first + (row * 10), 8).Select(code => (char)code)]), Size, ColorRgba.White);
            }

            host.Show(canvas);
        }

        var last = UiBuild.Canvas();
        var box = UiBuild.Box(last, "Last", 20, 100, 500, 90);
        UiBuild.Label(box, "鼎", Size, ColorRgba.White);
        host.Show(last);

        var lit = host.Capture().Count(20, 100, 20 + Size, 100 + 90, p => p.R > 128);
        Assert.True(lit > Size * Size / 8, $"{lit} lit pixels");
    }
}
