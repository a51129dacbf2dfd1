/*
 * Draws one ItemCell in the render window and judges it by the colours of captured pixels. Solid
 * encodes flat sprites whose colours IsGreen and IsPurple recognise, so a sprite colour and its
 * predicate must change together. The window has to run a frame before Solid is called, and each
 * change to the cell needs another Show and Capture before its pixels can be read.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using TestSupport;
using Platform.Engine.UI;

namespace ItemSystem.UI.Tests;

[Collection(RenderCollection.Name)]
public sealed class ItemCellRenderTests(RenderHost host)
{
    private const int Left = 100;
    private const int Top = 100;

    private static bool IsPurple((int R, int G, int B) p) => Near(p, (128, 48, 192));

    private static bool IsGreen((int R, int G, int B) p) => Near(p, (0, 200, 0));

    /// <summary>
    /// The limits are looser than Near's so that blended edge pixels of the digits can still count
    /// as red.
    /// </summary>
    private static bool IsRed((int R, int G, int B) p) => p.R > 180 && p.G < 90 && p.B < 90;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q) =>
        Math.Abs(p.R - q.R) <= 8 && Math.Abs(p.G - q.G) <= 8 && Math.Abs(p.B - q.B) <= 8;

    [Fact]
    public void A_cost_cell_draws_icon_over_its_rarity_frame_with_the_count_in_red()
    {
        var canvasRoot = new SceneObject("Canvas");
        var canvas = canvasRoot.AddComponent<Canvas>();
        canvas.referenceWidth = 540;
        canvas.referenceHeight = 960;
        canvasRoot.AddComponent<LayoutRect>();
        var cell = new ItemCell(canvasRoot);
        // The cell's y is negated because anchored positions grow upwards while the captured
        // pixels count down from the top.
        cell.Root.GetComponent<LayoutRect>()!.anchoredPosition = new Vec2(Left, -Top);
        host.Step(); // the first frame brings up the graphics device the sprites are encoded with
        var resolver = new FakeResolver(Solid("icon", 0, 200, 0), Solid("rarity", 128, 48, 192));

        cell.View.InitCost(1, 10, 5, resolver, () => { });
        host.Show(canvasRoot);
        host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "item-cell-cost.png"));
        var pixels = host.Capture();

        Assert.True(IsPurple(pixels.At(Left + 6, Top + 6)), $"frame corner {pixels.At(Left + 6, Top + 6)}");
        Assert.True(IsGreen(pixels.At(Left + 80, Top + 65)), $"icon centre {pixels.At(Left + 80, Top + 65)}");
        Assert.True(IsPurple(pixels.At(Left + 80, Top + 15)), "the icon is inset inside the frame");
        // "5/10" sits right-aligned in the strip under the icon.
        var strip = (Top: Top + 160 - 46, Bottom: Top + 160 - 2);
        // The strip covers y 214 to 258, and this check takes only its right part, x 190 to 252.
        Assert.InRange(pixels.Count(Left + 90, strip.Top, Left + 152, strip.Bottom, IsRed), 40, 5000);
        // No red in the leftmost 60 pixels is what shows the alignment; red on the right alone
        // would also fit a centred text.
        Assert.Equal(0, pixels.Count(Left, strip.Top, Left + 60, strip.Bottom, IsRed));
        Assert.Equal(0, pixels.Count(Left, Top, Left + 160, strip.Top - 4, IsRed));

        // An item without an icon shows the bare frame, not an empty white image.
        cell.View.Init(2, 3, resolver);
        // The same cell is filled again in place, so it must be redrawn and recaptured; the
        // earlier pixels still hold the first state.
        host.Show(canvasRoot);
        pixels = host.Capture();
        Assert.True(IsPurple(pixels.At(Left + 80, Top + 65)), $"no icon {pixels.At(Left + 80, Top + 65)}");
        Assert.InRange(pixels.Count(Left + 90, strip.Top, Left + 152, strip.Bottom, IsRed), 10, 5000);
    }

    /// <summary>An opaque 8 x 8 sprite of one colour, encoded by the backend.</summary>
    private Sprite Solid(string name, byte r, byte g, byte b)
    {
        using var texture = new Texture2D(host.Window.GraphicsDevice, 8, 8);
        texture.SetData(Enumerable.Repeat(new Color(r, g, b, (byte)255), 64).ToArray());
        using var png = new MemoryStream();
        texture.SaveAsPng(png, 8, 8);
        Assert.True(Sprite.TryFromPng(name, png.ToArray(), out var sprite));
        return sprite!;
    }
}
