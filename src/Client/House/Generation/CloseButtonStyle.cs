using Platform.Engine;

namespace House.Generation;

/// <summary>Where a code-built popup's close button sits and how it looks.</summary>
internal sealed record CloseButtonStyle(Vec2 Anchor, Vec2 Pivot, Vec2 Position, Vec2 Size, ColorRgba Color, string Label, float LabelSize, bool Bold);
