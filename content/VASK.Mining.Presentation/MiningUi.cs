using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;
using static Platform.Engine.UI.Widgets.CodeBuiltUi;

namespace VASK.Mining.Presentation;

/// <summary>The hub's look, built in code with the engine's UI toolkit: colours, panels, buttons with a red dot.</summary>
internal static class MiningUi
{
    public static readonly ColorRgba Night = new(0.122f, 0.169f, 0.227f);
    public static readonly ColorRgba Panel = new(0.165f, 0.224f, 0.294f);
    public static readonly ColorRgba Ink = new(0.957f, 0.937f, 0.894f);
    public static readonly ColorRgba Muted = new(0.624f, 0.690f, 0.761f);
    public static readonly ColorRgba Accent = new(0.878f, 0.537f, 0.169f);
    public static readonly ColorRgba Calm = new(0.239f, 0.494f, 0.651f);
    public static readonly ColorRgba Green = new(0.247f, 0.604f, 0.357f);
    public static readonly ColorRgba Dot = new(0.898f, 0.196f, 0.176f);

    /// <summary>A canvas at the hub's reference size; above other canvases when a sorting order is given.</summary>
    public static SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var root = CanvasRoot(name, sortingOrder);
        root.GetComponent<LayoutRect>()!.Stretch();
        return root;
    }

    /// <summary>A child placed by anchors (fractions of the parent), inset by a margin in reference pixels.</summary>
    public static SceneObject Area(SceneObject parent, string name, float xMin, float yMin, float xMax, float yMax, float margin = 0)
    {
        var node = Child(parent, name);
        var rect = node.GetComponent<LayoutRect>()!;
        rect.anchorMin = new Vec2(xMin, yMin);
        rect.anchorMax = new Vec2(xMax, yMax);
        rect.OffsetMin = new Vec2(margin, margin);
        rect.OffsetMax = new Vec2(-margin, -margin);
        return node;
    }

    /// <summary>A vertical list of children on the object.</summary>
    public static VerticalLayoutGroup Column(SceneObject node, float spacing, float padding)
    {
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.padding = new RectPadding((int)padding, (int)padding, (int)padding, (int)padding);
        column.childForceExpandHeight = false;
        return column;
    }

    /// <summary>A horizontal row child of a given height.</summary>
    public static SceneObject Row(SceneObject parent, string name, float height, float spacing)
    {
        var row = Child(parent, name);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        row.AddComponent<HorizontalLayoutGroup>().spacing = spacing;
        return row;
    }

    public static Text Line(SceneObject parent, string name, string text, float size, ColorRgba color, float height, bool bold = false)
    {
        var label = Label(parent, name, text, size, color, height);
        label.bold = bold;
        return label;
    }

    /// <summary>A button with a hidden red dot at its top right corner; the dot's object is returned too.</summary>
    public static (Button Button, SceneObject Dot) DottedButton(SceneObject parent, string name, string caption, ColorRgba color)
    {
        var button = ActionButton(parent, name, caption, color);
        var dot = Child(button.SceneObject, "RedDot");
        dot.AddComponent<LayoutElement>().ignoreLayout = true;
        var rect = dot.GetComponent<LayoutRect>()!;
        rect.anchorMin = new Vec2(1, 1);
        rect.anchorMax = new Vec2(1, 1);
        rect.pivot = new Vec2(1, 1);
        rect.anchoredPosition = new Vec2(-10, -10);
        rect.sizeDelta = new Vec2(34, 34);
        Fill(dot, Dot).cornerRadius = 17;
        dot.SetActive(false);
        return (button, dot);
    }
}
