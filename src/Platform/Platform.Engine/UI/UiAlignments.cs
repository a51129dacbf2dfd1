namespace Platform.Engine.UI;

/// <summary>Fractions of the free space placed before the content, per axis, for an alignment.</summary>
internal static class UiAlignments
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(UiAlignment alignment) => ((int)alignment % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards).</summary>
    public static float Vertical(UiAlignment alignment) => ((int)alignment / 3) * 0.5f;
}
