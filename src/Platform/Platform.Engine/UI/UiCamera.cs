namespace Platform.Engine.UI;

/// <summary>
/// How a root canvas is seen on the screen: the reference area scaled uniformly into the window
/// and centred (letterboxed). Maps layout coordinates (canvas units, y up) to screen pixels (y down)
/// and back. Pointer events carry the camera of the canvas that was pressed.
/// </summary>
public sealed class UiCamera
{
    public float Scale { get; private set; } = 1f;

    public float OffsetX { get; private set; }

    public float OffsetY { get; private set; }

    public float ReferenceWidth { get; private set; }

    public float ReferenceHeight { get; private set; }

    /// <summary>Returns true when the mapping changed.</summary>
    public bool Update(float referenceWidth, float referenceHeight, int screenWidth, int screenHeight)
    {
        var scale = MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);
        if (!(scale > 0))
        {
            scale = 1f;
        }

        var offsetX = (screenWidth - (referenceWidth * scale)) / 2f;
        var offsetY = (screenHeight - (referenceHeight * scale)) / 2f;
        var changed = scale != Scale || offsetX != OffsetX || offsetY != OffsetY || referenceHeight != ReferenceHeight || referenceWidth != ReferenceWidth;
        Scale = scale;
        OffsetX = offsetX;
        OffsetY = offsetY;
        ReferenceWidth = referenceWidth;
        ReferenceHeight = referenceHeight;
        return changed;
    }

    /// <summary>A layout rectangle as a screen rectangle.</summary>
    public UiRect ToScreen(UiRect rect) =>
        new(OffsetX + (rect.X * Scale), OffsetY + ((ReferenceHeight - rect.YMax) * Scale), rect.Width * Scale, rect.Height * Scale);

    /// <summary>A screen point in layout coordinates.</summary>
    public Vec2 ToLayout(Vec2 screenPoint) =>
        new((screenPoint.X - OffsetX) / Scale, ReferenceHeight - ((screenPoint.Y - OffsetY) / Scale));

    /// <summary>A screen movement in layout units (y up).</summary>
    public Vec2 DeltaToLayout(Vec2 screenDelta) => new(screenDelta.X / Scale, -screenDelta.Y / Scale);
}
