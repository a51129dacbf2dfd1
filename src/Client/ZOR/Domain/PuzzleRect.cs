namespace ZOR.Domain;

/// <summary>A rectangle (x, y, width, height) in single precision, as the level file gives it.</summary>
public readonly record struct PuzzleRect(float X, float Y, float Width, float Height);
