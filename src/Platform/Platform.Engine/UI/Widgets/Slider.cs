using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill rectangle
/// stretched from the left and a handle at the value; pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragBeginHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public LayoutRect? fillRect;
    public LayoutRect? handleRect;

#pragma warning disable IDE1006 // the names are the scene documents' keys and the events code binds to
    [Serialized]
    private float value;

    public UiEvent<float> onValueChanged { get; } = new();
#pragma warning restore IDE1006

    /// <summary>The value, kept between the bounds (and whole when <see cref="wholeNumbers"/>).</summary>
    public float Value
    {
        get => Clamp(value);
        set
        {
            var next = Clamp(value);
            if (next == this.value)
            {
                return;
            }

            this.value = next;
            onValueChanged.Invoke(next);
        }
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float NormalizedValue => maxValue == minValue ? 0 : (Value - minValue) / (maxValue - minValue);

    void IDragBeginHandler.OnDragBegin(PointerEvent pointer) => SetFromPointer(pointer);

    void IDragHandler.OnDrag(PointerEvent pointer) => SetFromPointer(pointer);

    internal override void BeforeLayout()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = Vec2.Zero;
            fillRect.anchorMax = new Vec2(n, 1);
            fillRect.anchoredPosition = Vec2.Zero;
            fillRect.sizeDelta = Vec2.Zero;
        }

        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vec2(n, 0);
            handleRect.anchorMax = new Vec2(n, 1);
            handleRect.anchoredPosition = Vec2.Zero;
            handleRect.sizeDelta = handleRect.sizeDelta with { Y = 0 };
        }
    }

    protected override void OnPress(PointerEvent pointer) => SetFromPointer(pointer);

    private void SetFromPointer(PointerEvent pointer)
    {
        var rect = UiNodes.Get<LayoutRect>(SceneObject);
        if (!IsInteractable() || rect?.Camera is null || rect.Rect.Width <= 0)
        {
            return;
        }

        var point = rect.Camera.ToLayout(pointer.Position);
        var n = Math.Clamp((point.X - rect.Rect.X) / rect.Rect.Width, 0, 1);
        Value = minValue + (n * (maxValue - minValue));
    }

    private float Clamp(float v)
    {
        var low = MathF.Min(minValue, maxValue);
        var high = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, low, high);
        return wholeNumbers ? MathF.Round(v) : v;
    }
}
