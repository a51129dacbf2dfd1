namespace StrokeImages;

/// <summary>
/// Draws one stroke into a square RGBA image: white everywhere, opacity from the stroke's
/// coverage, anti-aliased over one pixel at the edge and fully transparent elsewhere.
/// </summary>
public static class StrokeRasterizer
{
    public static byte[] Render(StrokeShape stroke, int size)
    {
        var path = stroke.Flatten();
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var outside = StrokeShape.OutsideDistance(path, (x + 0.5) / size, (y + 0.5) / size) * size;
                var coverage = Math.Clamp(0.5 - outside, 0, 1);
                var offset = (y * size + x) * 4;
                rgba[offset] = rgba[offset + 1] = rgba[offset + 2] = 255;
                rgba[offset + 3] = (byte)Math.Round(coverage * 255);
            }
        }

        return rgba;
    }
}
