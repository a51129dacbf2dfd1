using FontStashSharp;
using Microsoft.Xna.Framework;
using Platform.Engine.UI.Fonts;

namespace Platform.Engine.MonoGame;

/// <summary>
/// The UI fonts: Noto Sans SC for text, DejaVu Sans behind it for symbols the first lacks and the
/// monochrome Noto Emoji behind both for emoji (check marks, crosses, warning signs), in one font
/// system with dynamic glyph atlases. Measures without a graphics device.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    /// <summary>The font files, in fallback order.</summary>
    public static readonly string[] FontFiles = ["NotoSansSC-Regular.ttf", "DejaVuSans.ttf", "NotoEmoji-Regular.ttf"];

    private readonly FontSystem _fonts;
    private readonly Dictionary<(int Codepoint, float Size), float> _advances = new();
    private readonly Dictionary<float, DynamicSpriteFont> _bySize = new();
    private readonly float _emFactor;

    private FontLibrary(FontSystem fonts)
    {
        _fonts = fonts;

        // Font sizes in the font system cover ascent plus descent; the UI sizes text by the em
        // square, which is the advance of an ideograph in this font.
        var probe = _fonts.GetFont(100).GetGlyphs("一", Vector2.Zero, Vector2.Zero, null, 0, 0, FontSystemEffect.None, 0);
        _emFactor = probe.Count == 1 && probe[0].XAdvance > 0 ? 100f / probe[0].XAdvance : 1f;
    }

    /// <summary>The Fonts folder beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Loads the fonts from a folder; a missing file is a <see cref="FileNotFoundException"/> naming it.</summary>
    public static FontLibrary Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        // Glyph pages of 1024 x 1024 (4 MiB each): a screen's text fits on one, and a full page
        // gives way to another; the first page is made when the first text is drawn.
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false, TextureWidth = 1024, TextureHeight = 1024 });
        system.UseKernings = false;
        foreach (var name in FontFiles)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                system.Dispose();
                throw new FileNotFoundException($"The UI font {name} is missing: expected it at {path}.", path);
            }

            system.AddFont(File.ReadAllBytes(path));
        }

        return new FontLibrary(system);
    }

    public float GetAdvance(int codepoint, float pixelSize)
    {
        lock (_advances)
        {
            if (_advances.TryGetValue((codepoint, pixelSize), out var advance))
            {
                return advance;
            }

            var glyphs = FontFor(pixelSize).GetGlyphs(char.ConvertFromUtf32(codepoint), Vector2.Zero, Vector2.Zero, null, 0, 0, FontSystemEffect.None, 0);
            advance = glyphs.Count > 0 ? glyphs[0].XAdvance : 0;
            _advances[(codepoint, pixelSize)] = advance;
            return advance;
        }
    }

    public float GetLineHeight(float pixelSize)
    {
        lock (_advances)
        {
            return FontFor(pixelSize).LineHeight;
        }
    }

    /// <summary>The drawing font for a pixel size (em square in pixels).</summary>
    public DynamicSpriteFont FontFor(float pixelSize)
    {
        if (!_bySize.TryGetValue(pixelSize, out var font))
        {
            font = _fonts.GetFont(pixelSize * _emFactor);
            _bySize[pixelSize] = font;
        }

        return font;
    }

    public void Dispose() => _fonts.Dispose();
}
