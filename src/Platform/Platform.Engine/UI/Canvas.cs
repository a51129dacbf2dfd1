namespace Platform.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas scales its portrait reference resolution uniformly into
/// the window, centred. Canvases draw in ascending <see cref="sortingOrder"/> (scene order breaks
/// ties); a nested canvas joins its parent's order unless <see cref="overrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080;
    public float referenceHeight = 1920;
    public int sortingOrder;
    public bool overrideSorting;

    /// <summary>The screen mapping of the canvas (shared with its root canvas when nested).</summary>
    public UiCamera Camera { get; internal set; } = new();

    /// <summary>True when this canvas is the top of a UI tree (no enclosing canvas).</summary>
    public bool IsRoot => SceneObject.Parent is null || UiNodes.GetInParents<Canvas>(SceneObject.Parent) is null;
}
