using Platform.Engine.BuiltIn;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// A rectangle filled with a colour or a sprite (tinted by <see cref="Graphic.color"/>), drawn
/// simply or nine-sliced, optionally with rounded corners. With <see cref="alphaHitThreshold"/>
/// above 0 a press only hits where the sprite's opacity reaches the threshold.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageKind type = ImageKind.Simple;

    /// <summary>Nine-slice borders in sprite pixels (also canvas units at the reference size).</summary>
    public float borderLeft;
    public float borderRight;
    public float borderTop;
    public float borderBottom;

    /// <summary>Corner radius in canvas units for colour rectangles.</summary>
    public float cornerRadius;

    /// <summary>Minimum sprite opacity (0..1) that counts as a hit; 0 hits the whole rectangle.</summary>
    public float alphaHitThreshold;

    internal override bool HitsAt(Vec2 layoutPoint, UiRect rect)
    {
        if (alphaHitThreshold <= 0 || sprite is null || rect.Width <= 0 || rect.Height <= 0)
        {
            return true;
        }

        var alpha = SpriteAlpha.For(sprite);
        if (alpha is null)
        {
            return true;
        }

        // Simple images stretch the sprite, so the point maps proportionally into its pixels.
        var u = (layoutPoint.X - rect.X) / rect.Width;
        var v = (rect.YMax - layoutPoint.Y) / rect.Height;
        var px = Math.Clamp((int)(u * alpha.Width), 0, alpha.Width - 1);
        var py = Math.Clamp((int)(v * alpha.Height), 0, alpha.Height - 1);
        return alpha.At(px, py) / 255f >= alphaHitThreshold;
    }
}
