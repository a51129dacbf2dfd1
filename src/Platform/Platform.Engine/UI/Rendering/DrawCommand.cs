using Platform.Engine.BuiltIn;

namespace Platform.Engine.UI.Rendering;

/// <summary>
/// One step of a frame's drawing, in screen pixels (y down). The colour is straight alpha and
/// already includes tints and group opacity. Slice borders are sprite pixels (left, top, right, bottom),
/// drawn at <see cref="Scale"/> screen pixels per sprite pixel.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    UiRect Rect,
    ColorRgba Color,
    Sprite? Sprite = null,
    float Radius = 0,
    UiRect Border = default,
    TextLayout? Text = null,
    float TextOffsetY = 0,
    bool Unclipped = false,
    float Scale = 1);
