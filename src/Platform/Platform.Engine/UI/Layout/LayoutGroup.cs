namespace Platform.Engine.UI.Layout;

/// <summary>Places and sizes the active children of its object; the layout pass runs it each frame.</summary>
public abstract class LayoutGroup : Component
{
    public RectPadding padding = new();
    public UiAlignment childAlignment = UiAlignment.UpperLeft;

    private readonly List<LayoutRect> _children = new();

    /// <summary>Places the children inside the group's rectangle (canvas units).</summary>
    internal abstract void Arrange(UiRect rect, List<LayoutRect> children);

    /// <summary>The preferred (or, with <paramref name="minimum"/>, least) size along an axis; heights at a width.</summary>
    internal abstract float Measure(int axis, float width, bool minimum, List<LayoutRect> children);

    internal List<LayoutRect> CollectChildren()
    {
        _children.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var rect = UiNodes.Get<LayoutRect>(child);
            var element = UiNodes.GetEnabled<LayoutElement>(child);
            if (rect is not null && element?.ignoreLayout != true)
            {
                _children.Add(rect);
            }
        }

        return _children;
    }

    /// <summary>Puts a child at (x, y) from the group's upper-left corner (y downwards) with a size.</summary>
    internal static void Place(LayoutRect child, float x, float y, float width, float height)
    {
        child.anchorMin = new Vec2(0, 1);
        child.anchorMax = new Vec2(0, 1);
        child.sizeDelta = new Vec2(width, height);
        child.anchoredPosition = new Vec2(x + (width * child.pivot.X), -y - (height * (1 - child.pivot.Y)));
    }
}
