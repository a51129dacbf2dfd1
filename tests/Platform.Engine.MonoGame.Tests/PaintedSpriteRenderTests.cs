/*
 * Paints an image in memory, reads the same image back from its PNG form, and draws both side by
 * side in one frame. Comparing them pixel by pixel shows that the two ways of making a Sprite give
 * the same result on screen, transparency included.
 */
using Platform.Engine.BuiltIn;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>An image painted in code goes up as its pixels, without a PNG in between.</summary>
[Collection(RenderCollection.Name)]
public sealed class PaintedSpriteRenderTests(RenderHost host)
{
    private const int Size = 48;

    [Fact]
    public void A_painted_image_draws_exactly_as_the_same_image_read_from_its_png()
    {
        // A colour ramp whose opacity runs from clear to opaque, clear pixels carrying colour too.
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)(x * 5);
                rgba[i + 1] = (byte)(y * 5);
                rgba[i + 2] = 200;
                // The sum x + y reaches 94, and 94 × 3 = 282 would wrap in a byte, so it is
                // capped; pixels are opaque from a sum of 85. The colour products stop at 235 and
                // need no cap.
                rgba[i + 3] = (byte)Math.Min(255, (x + y) * 3);
            }
        }

        var painted = Sprite.FromRgba("painted", Size, Size, rgba);
        Assert.True(Sprite.TryFromPng("read", painted.Png, out var read));
        var canvas = UiBuild.Canvas();
        // Each copy is drawn at three times its size, 144 px, so the two areas lie exactly 200 px
        // apart without overlapping.
        foreach (var (sprite, left) in new[] { (painted, 40), (read!, 240) })
        {
            var node = UiBuild.Box(canvas, sprite.Name, left, 100, Size * 3, Size * 3);
            node.AddComponent<Image>().sprite = sprite;
        }

        host.Show(canvas);
        var pixels = host.Capture();

        var lit = 0;
        for (var y = 100; y < 100 + (Size * 3); y++)
        {
            for (var x = 0; x < Size * 3; x++)
            {
                Assert.Equal(pixels.At(240 + x, y), pixels.At(40 + x, y));
                lit += pixels.At(40 + x, y) == (0, 0, 0) ? 0 : 1;
            }
        }

        // Two blank areas would also compare equal, so a minimum of 2304 lit pixels is required.
        Assert.True(lit > Size * Size, $"{lit} lit pixels");
    }
}
