namespace Platform.Engine.UI.TextShaping;

/// <summary>A stretch of plain text with one style, produced by the rich-text parser.</summary>
internal readonly record struct TextStyleSpan(int Start, int Length, ColorRgba? Color, bool Bold, string? LinkId);
