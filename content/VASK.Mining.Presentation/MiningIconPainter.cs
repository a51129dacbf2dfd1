/*
 * Computes small square sprites in memory, pixel by pixel, instead of loading images. Icon and
 * RarityBackground each choose a signed distance function and a colour, and Shape turns that pair
 * into RGBA bytes and a sprite. Nothing is cached here, so each call paints again;
 * MiningItemCatalog keeps the results.
 */
using System.Runtime.CompilerServices;
using Platform.Engine.BuiltIn;

namespace VASK.Mining.Presentation;

/// <summary>Paints the wallet's small icons: a few filled shapes, edges softened.</summary>
internal static class MiningIconPainter
{
    public const int Size = 96;

    /// <summary>
    /// An unlisted name, "gem_fund" among them, gets the green ring: radius 0.5, half-width 0.22,
    /// so it is filled from 0.28 to 0.72 of the half-size.
    /// </summary>
    public static Sprite Icon(string icon) => icon switch
    {
        "diamond" => Shape(icon, (x, y) => Math.Abs(x) + Math.Abs(y) * 1.2f - 0.8f, (0.35f, 0.85f, 0.98f)),
        "gold" => Shape(icon, (x, y) => MathF.Sqrt((x * x) + (y * y)) - 0.72f, (1f, 0.78f, 0.2f)),
        "monthly_card" => Shape(icon, (x, y) => Math.Max(Math.Abs(x) - 0.78f, Math.Abs(y) - 0.52f), (0.74f, 0.52f, 0.98f)),
        _ => Shape(icon, (x, y) => Math.Abs(MathF.Sqrt((x * x) + (y * y)) - 0.5f) - 0.22f, (0.4f, 0.86f, 0.5f)),
    };

    public static Sprite RarityBackground(int rarity)
    {
        var (r, g, b) = rarity switch
        {
            >= 4 => (0.36f, 0.22f, 0.5f),
            3 => (0.16f, 0.32f, 0.52f),
            _ => (0.3f, 0.34f, 0.4f),
        };
        return Shape("rarity_" + rarity, (x, y) => Math.Max(Math.Abs(x), Math.Abs(y)) - 0.98f, (r, g, b));
    }

    /// <summary>Fills where the distance function is negative, over [-1, 1] on both axes.</summary>
    /// <remarks>Compiled optimised at once: the loop runs once per icon, too few times to be optimised later.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Sprite Shape(string name, Func<float, float, float> distance, (float R, float G, float B) color)
    {
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                // Samples the pixel's centre, so column 0 gives about -0.99 and column 95 about
                // 0.99, symmetric about zero.
                var x = ((px + 0.5f) / Size * 2) - 1;
                var y = ((py + 0.5f) / Size * 2) - 1;
                var d = distance(x, y);
                // One unit of distance is 48 pixels, so for a distance of unit slope alpha falls
                // from 1 to 0 across one pixel, with 0.5 exactly on the edge.
                var alpha = Math.Clamp(0.5f - (d * Size / 2), 0f, 1f);
                // Darkens evenly with y, from nearly 1 at row 0 to nearly 0.75 at the last row.
                var shade = 1f - (0.25f * (y + 1) / 2);
                var i = ((py * Size) + px) * 4;
                pixels[i] = (byte)(color.R * shade * 255);
                pixels[i + 1] = (byte)(color.G * shade * 255);
                pixels[i + 2] = (byte)(color.B * shade * 255);
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return Sprite.FromRgba("mining/" + name, Size, Size, pixels);
    }
}
