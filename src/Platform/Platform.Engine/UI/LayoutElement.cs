namespace Platform.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group reads from an object; a negative value keeps the size the
/// content gives. <see cref="ignoreLayout"/> takes the object out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Component
{
    public float minWidth = -1;
    public float minHeight = -1;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
    public bool ignoreLayout;
}
