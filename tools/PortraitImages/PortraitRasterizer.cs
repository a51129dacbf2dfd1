/*
 * Render first flattens the portrait's shapes and nested parts into one list with final positions
 * and parsed colours, so bad input fails before any pixel is painted. It then visits each pixel,
 * works out how far each shape covers it and blends the colours in list order. Blending uses
 * premultiplied values, which are turned back into straight RGBA bytes at the end.
 */
namespace PortraitImages;

/// <summary>
/// Paints one portrait into a square RGBA image: a background disc filling the image, then the
/// shapes in order, each clipped to the disc and anti-aliased over one pixel at its edge; the
/// corners outside the disc stay transparent.
/// </summary>
public static class PortraitRasterizer
{
    /// <summary>
    /// Also ends the recursion when a part contains itself: parts may nest four deep, and a fifth
    /// level throws.
    /// </summary>
    private const int MaxPartDepth = 4;

    public static byte[] Render(PortraitGeometry geometry, PortraitSpec portrait)
    {
        var size = geometry.Size;
        var shapes = new List<(PortraitShape Shape, PortraitColor Color)>();
        Expand(geometry, portrait.Shapes, 1, 0, 0, 0, portrait.Id, shapes);
        var background = PortraitColor.Parse(portrait.Background, portrait.Id);

        // The radius stops one pixel short of the border, so the soft edge is not cut off; at size
        // 64 it is 0.484375.
        var frame = new PortraitShape { Kind = "disc", Points = [[0.5, 0.5]], Radius = 0.5 - (1.0 / size) };
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                double px = (x + 0.5) / size, py = (y + 0.5) / size;
                var clip = Coverage(frame, px, py, size);

                // Premultiplied "over", in painting order.
                double r = 0, g = 0, b = 0, a = 0;
                Paint(ref r, ref g, ref b, ref a, background, clip);
                foreach (var (shape, color) in shapes)
                {
                    var coverage = clip > 0 ? Coverage(shape, px, py, size) * clip : 0;
                    Paint(ref r, ref g, ref b, ref a, color, coverage);
                }

                var offset = ((y * size) + x) * 4;
                // Undoes the premultiplication; a fully transparent pixel has no alpha to divide
                // by and gets 0.
                rgba[offset] = Channel(a > 0 ? r / a : 0);
                rgba[offset + 1] = Channel(a > 0 ? g / a : 0);
                rgba[offset + 2] = Channel(a > 0 ? b / a : 0);
                rgba[offset + 3] = Channel(a);
            }
        }

        return rgba;
    }

    private static void Expand(PortraitGeometry geometry, List<PortraitShape> source, double scale, double dx, double dy, int depth, string where, List<(PortraitShape, PortraitColor)> into)
    {
        foreach (var shape in source)
        {
            shape.Validate(where);
            if (shape.Kind != "part")
            {
                into.Add((shape.Transformed(scale, dx, dy), PortraitColor.Parse(shape.Color, where)));
                continue;
            }

            if (depth >= MaxPartDepth || !geometry.Parts.TryGetValue(shape.Name, out var part))
            {
                throw new InvalidDataException($"{where}: the part \"{shape.Name}\" is unknown or nested too deep.");
            }

            var offset = shape.Offset ?? [0, 0];
            // The offset is in the parent's units, so it is scaled before the parent's shift is
            // added: with scale 0.5 and dx 0.2, an offset of 0.4 lands at 0.4.
            Expand(geometry, part, scale * shape.Scale, (offset[0] * scale) + dx, (offset[1] * scale) + dy, depth + 1, $"{where}/{shape.Name}", into);
        }
    }

    /// <summary>
    /// The distance is negative inside the shape. Half a pixel or more inside gives 1, the edge
    /// itself 0.5, and half a pixel or more outside 0.
    /// </summary>
    private static double Coverage(PortraitShape shape, double x, double y, int size) =>
        Math.Clamp(0.5 - (shape.Distance(x, y) * size), 0, 1);

    /// <summary>
    /// The colour is multiplied by its alpha here, while r, g and b already carry theirs. Zero
    /// coverage leaves all four unchanged.
    /// </summary>
    private static void Paint(ref double r, ref double g, ref double b, ref double a, PortraitColor color, double coverage)
    {
        var alpha = color.A * coverage;
        r = (color.R * alpha) + (r * (1 - alpha));
        g = (color.G * alpha) + (g * (1 - alpha));
        b = (color.B * alpha) + (b * (1 - alpha));
        a = alpha + (a * (1 - alpha));
    }

    private static byte Channel(double value) => (byte)Math.Round(Math.Clamp(value, 0, 1) * 255);
}
