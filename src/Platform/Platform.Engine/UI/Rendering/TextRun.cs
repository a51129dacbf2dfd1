namespace Platform.Engine.UI.Rendering;

/// <summary>
/// One styled piece of one line of laid-out text: characters [Start, Start + Length) of the
/// layout's plain text, placed at (X, Y) pixels from the text box's upper-left corner.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float X, float Y, float Width, float Height, ColorRgba? Color, bool Bold, string? LinkId);
