using Platform.Engine.BuiltIn;

namespace Platform.Engine.Tests.UI;

/// <summary>Small RGBA images for hit-test fixtures, as PNG or as painted pixels.</summary>
internal static class TestPng
{
    /// <summary>An image whose pixel opacity is given per pixel (rows top to bottom).</summary>
    public static byte[] FromAlpha(int width, int height, Func<int, int, byte> alpha) => Painted(width, height, alpha).Png;

    /// <summary>The same image as painted in code, its pixels kept as they are.</summary>
    public static Sprite Painted(int width, int height, Func<int, int, byte> alpha)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = alpha(x, y);
            }
        }

        return Sprite.FromRgba("test", width, height, rgba);
    }
}
