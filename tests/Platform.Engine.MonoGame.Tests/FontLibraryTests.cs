/*
 * Loads the real font files and checks glyph advances and line heights against ranges scaled to
 * the pixel size, then checks the error for an incomplete font folder.
 */
namespace Platform.Engine.MonoGame.Tests;

/// <summary>Font loading and measurement, which need no window.</summary>
public sealed class FontLibraryTests
{
    [Theory]
    [InlineData('一', 40, 39, 41)] // an ideograph is one em wide
    [InlineData('中', 20, 19, 21)]
    [InlineData('✓', 40, 10, 40)] // only in the fallback font
    [InlineData('█', 40, 10, 40)]
    [InlineData('a', 40, 10, 30)]
    public void Measures_text_and_symbols_from_the_fallback_font(char character, float pixelSize, float min, float max)
    {
        using var fonts = FontLibrary.Load();

        Assert.InRange(fonts.GetAdvance(character, pixelSize), min, max);
        // At 40 pixels, a line must be 40 to 80 high.
        Assert.InRange(fonts.GetLineHeight(pixelSize), pixelSize, pixelSize * 2);
    }

    [Fact]
    public void A_missing_font_file_is_reported_by_name()
    {
        using var folder = new TempFolder("fonts");
        // Only the first font is copied, so loading gets past it and fails on a later one, which
        // the message must name.
        File.Copy(Path.Combine(FontLibrary.DefaultFolder, FontLibrary.FontFiles[0]), folder.File(FontLibrary.FontFiles[0]));

        var error = Assert.Throws<FileNotFoundException>(() => FontLibrary.Load(folder.Path));

        Assert.Contains("DejaVuSans.ttf", error.Message);
    }
}
