namespace Platform.Engine.UI.Layout;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectPadding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectPadding()
    {
    }

    public RectPadding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}
