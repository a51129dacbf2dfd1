using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.UI;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Widgets;
using ZOR.Domain;

namespace ZOR.Presentation;

/// <summary>
/// One stroke of the puzzle character: a full-size stroke image stacked over the others, tinted
/// by its selection and tapped where its own pixels are visible.
/// </summary>
public sealed class StrokeView : Component, IPointerClickHandler
{
    public static readonly ColorRgba ColorNormal = new(1f, 1f, 1f, 1f);
    public static readonly ColorRgba ColorSelected = new(1f, 0.65f, 0f, 1f);
    public static readonly ColorRgba ColorWrong = new(1f, 0.2f, 0.2f, 1f);

    // A tap counts only where the stroke image is at least this opaque, so taps on the
    // transparent rest of the full-size image reach the strokes below.
    private const float HitOpacity = 0.1f;

    private int _strokeIndex;

    private Action<int>? _onClick;

    public int StrokeIndex => _strokeIndex;

    public void Setup(int index, Sprite? strokeSprite, Action<int>? onClick)
    {
        _strokeIndex = index;
        _onClick = onClick;

        var rect = GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
        rect.Stretch();

        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.sprite = strokeSprite;
            image.type = ImageKind.Simple;
            image.catchesTouches = true;
            image.alphaHitThreshold = HitOpacity;
            // Without its picture the image would be a plain rectangle over the whole stroke
            // area, hiding the other strokes and taking their taps: it is left out instead.
            image.Enabled = strokeSprite is not null;
        }

        SetStateNormal();
    }

    public void SetStateNormal() => Tint(ColorNormal);

    public void SetStateSelected() => Tint(ColorSelected);

    public void SetStateWrong() => Tint(ColorWrong);

    public void Refresh(PuzzleStroke stroke)
    {
        ArgumentNullException.ThrowIfNull(stroke);
        if (stroke.IsSelected)
        {
            SetStateSelected();
        }
        else
        {
            SetStateNormal();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer) => _onClick?.Invoke(_strokeIndex);

    private void Tint(ColorRgba color)
    {
        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.color = color;
        }
    }
}
