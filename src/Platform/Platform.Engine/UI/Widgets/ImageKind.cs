namespace Platform.Engine.UI.Widgets;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners kept at their size, edges and centre stretched.</summary>
    Sliced,
}
