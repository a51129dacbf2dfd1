using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> (itself when none), which
/// clips the content. Dragging and the wheel move it; the normalised position runs from 0 to 1 on
/// each axis (vertical 1 = top, horizontal 0 = left).
/// </summary>
public sealed class ScrollView : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IWheelHandler
{
    public LayoutRect? content;
    public LayoutRect? viewport;
    public bool horizontal;
    public bool vertical = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60;

    private Vec2 _normalized = new(0, 1);
    private Vec2 _range;

#pragma warning disable IDE1006 // the event's name is the one scenes and downloaded code bind to
    public UiEvent<Vec2> onValueChanged { get; } = new();
#pragma warning restore IDE1006

    public Vec2 NormalizedPosition
    {
        get => _normalized;
        set
        {
            var next = new Vec2(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1));
            if (next == _normalized)
            {
                return;
            }

            _normalized = next;
            onValueChanged.Invoke(next);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => _normalized.Y;
        set => NormalizedPosition = _normalized with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => _normalized.X;
        set => NormalizedPosition = _normalized with { X = value };
    }

    internal LayoutRect? ViewportRect => viewport ?? UiNodes.Get<LayoutRect>(SceneObject);

    void IDragBeginHandler.OnDragBegin(PointerEvent pointer)
    {
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        var camera = ViewportRect?.Camera;
        if (camera is null)
        {
            return;
        }

        var delta = camera.DeltaToLayout(pointer.Delta);
        Move(delta.X, delta.Y);
    }

    void IDragEndHandler.OnDragEnd(PointerEvent pointer)
    {
    }

    void IWheelHandler.OnWheel(PointerEvent pointer) => Move(0, -pointer.WheelDelta * scrollSensitivity);

    /// <summary>
    /// Places the laid-out content for the current position; returns true when it moved, so the
    /// layout pass lays the content's subtree out again.
    /// </summary>
    internal bool PlaceContent()
    {
        var view = ViewportRect;
        if (content is null || view is null)
        {
            return false;
        }

        var viewRect = view.Rect;
        var rect = content.Rect;
        _range = new Vec2(MathF.Max(0, rect.Width - viewRect.Width), MathF.Max(0, rect.Height - viewRect.Height));
        var dx = horizontal ? viewRect.X - (_normalized.X * _range.X) - rect.X : 0;
        var dy = vertical ? viewRect.YMax + ((1 - _normalized.Y) * _range.Y) - rect.YMax : 0;
        if (MathF.Abs(dx) < 0.001f && MathF.Abs(dy) < 0.001f)
        {
            return false;
        }

        content.anchoredPosition += new Vec2(dx, dy);
        return true;
    }

    /// <summary>Moves the content by a distance in canvas units (positive y moves it up).</summary>
    private void Move(float dx, float dy)
    {
        var next = _normalized;
        if (horizontal && _range.X > 0)
        {
            next = next with { X = next.X - (dx / _range.X) };
        }

        if (vertical && _range.Y > 0)
        {
            next = next with { Y = next.Y - (dy / _range.Y) };
        }

        NormalizedPosition = next;
    }
}
