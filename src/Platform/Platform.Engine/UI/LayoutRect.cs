namespace Platform.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, relative to its parent's rectangle: anchors (fractions of
/// the parent), a pivot (fraction of itself), the pivot's position from the anchor point and the
/// size beyond the anchors' span. Y grows upwards: anchor (0, 0) is the parent's lower-left corner.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vec2 anchorMin = Vec2.Half;
    public Vec2 anchorMax = Vec2.Half;
    public Vec2 pivot = Vec2.Half;
    public Vec2 anchoredPosition = Vec2.Zero;
    public Vec2 sizeDelta = new(100, 100);

    /// <summary>The rectangle of the last layout pass, in canvas units (y up).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The camera of the canvas this rectangle was last laid out under, or none before the first layout.</summary>
    public UiCamera? Camera { get; internal set; }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get => new(anchoredPosition.X - (sizeDelta.X * pivot.X), anchoredPosition.Y - (sizeDelta.Y * pivot.Y));
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get => new(anchoredPosition.X + (sizeDelta.X * (1 - pivot.X)), anchoredPosition.Y + (sizeDelta.Y * (1 - pivot.Y)));
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle on the screen (pixels, y down) after the last layout pass.</summary>
    public UiRect ScreenRect => Camera?.ToScreen(Rect) ?? Rect;

    /// <summary>Anchors both corners to the parent's corners with no offsets, so the rectangle covers its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        anchoredPosition = Vec2.Zero;
        sizeDelta = Vec2.Zero;
    }

    /// <summary>Sets the size along one axis (0 = horizontal) independently of the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var span = axis == 0 ? ParentSpan().X : ParentSpan().Y;
        sizeDelta = axis == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    /// <summary>Computes the rectangle inside a parent rectangle.</summary>
    public UiRect Compute(UiRect parent)
    {
        var ax0 = parent.X + (anchorMin.X * parent.Width);
        var ax1 = parent.X + (anchorMax.X * parent.Width);
        var ay0 = parent.Y + (anchorMin.Y * parent.Height);
        var ay1 = parent.Y + (anchorMax.Y * parent.Height);
        var width = ax1 - ax0 + sizeDelta.X;
        var height = ay1 - ay0 + sizeDelta.Y;
        var x = ax0 + ((ax1 - ax0) * pivot.X) + anchoredPosition.X - (pivot.X * width);
        var y = ay0 + ((ay1 - ay0) * pivot.Y) + anchoredPosition.Y - (pivot.Y * height);
        return new UiRect(x, y, width, height);
    }

    private void SetOffsets(Vec2 min, Vec2 max)
    {
        sizeDelta = new Vec2(max.X - min.X, max.Y - min.Y);
        anchoredPosition = new Vec2(min.X + (sizeDelta.X * pivot.X), min.Y + (sizeDelta.Y * pivot.Y));
    }

    private Vec2 ParentSpan()
    {
        var parent = SceneObject.Parent is null ? null : UiNodes.Get<LayoutRect>(SceneObject.Parent);
        var rect = parent?.Rect ?? default;
        return new Vec2((anchorMax.X - anchorMin.X) * rect.Width, (anchorMax.Y - anchorMin.Y) * rect.Height);
    }
}
