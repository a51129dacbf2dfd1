/*
 * Keeps one byte of opacity per pixel for a sprite, so that hit-testing can look up a point
 * without decoding again. The first request for a sprite copies the bytes from its painted pixels
 * or decodes its PNG; later requests reuse the cached result.
 */
using System.Runtime.CompilerServices;
using Platform.Engine.Logging;

namespace Platform.Engine.UI.Widgets;

/// <summary>The opacity of each pixel of a sprite, decoded once per sprite for hit-testing.</summary>
internal sealed class SpriteAlpha
{
    /// <summary>
    /// Weak keys let an entry go once its sprite is collected. The one-element array lets a failed
    /// decode be cached as a null element.
    /// </summary>
    private static readonly ConditionalWeakTable<Platform.Engine.BuiltIn.Sprite, SpriteAlpha?[]> Cache = new();
    private readonly byte[] _alpha;

    private SpriteAlpha(int width, int height, byte[] alpha)
    {
        Width = width;
        Height = height;
        _alpha = alpha;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows are stored one after another: at width 4, (1, 2) reads index 9. Keep x below Width, or
    /// the read lands in the next row.
    /// </summary>
    public byte At(int x, int y) => _alpha[(y * Width) + x];

    /// <summary>The decoded opacity, or none when the PNG cannot be decoded (then every point hits).</summary>
    public static SpriteAlpha? For(Platform.Engine.BuiltIn.Sprite sprite)
    {
        var slot = Cache.GetValue(sprite, static s =>
        {
            if (s.IsPainted)
            {
                var pixels = s.Rgba;
                var opacity = new byte[s.Width * s.Height];
                for (var i = 0; i < opacity.Length; i++)
                {
                    // Opacity is the fourth of each pixel's four bytes, so pixel 2 reads byte 11.
                    opacity[i] = pixels[(i * 4) + 3];
                }

                return new[] { new SpriteAlpha(s.Width, s.Height, opacity) };
            }

            try
            {
                var alpha = PngAlphaDecoder.Decode(s.Png, out var width, out var height);
                return new[] { new SpriteAlpha(width, height, alpha) };
            }
            catch (InvalidDataException ex)
            {
                EngineLog.Warning($"[UI] Sprite {s.Name} has no readable opacity, so it is hit over its whole rectangle: {ex.Message}");
                return new SpriteAlpha?[] { null };
            }
        });
        return slot[0];
    }
}
