/*
 * Wraps a captured frame's bytes so that render tests can read one pixel's colour or count
 * matching pixels in an area.
 */
namespace TestSupport.Render;

/// <summary>Captured RGBA pixels with probes.</summary>
public sealed class Pixels(byte[] data, int width, int height)
{
    public int Width => width;

    public int Height => height;

    public (int R, int G, int B) At(int x, int y)
    {
        // Rows follow one another at four bytes a pixel: with width 540, (2, 1) starts at byte
        // 2168. Alpha is left out.
        var i = ((y * width) + x) * 4;
        return (data[i], data[i + 1], data[i + 2]);
    }

    /// <summary>How many pixels in a screen rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        // The rectangle is clipped to the image and excludes x1 and y1, so an empty or outside one
        // counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                if (test(At(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
