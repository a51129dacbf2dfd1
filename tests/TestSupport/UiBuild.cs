using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace TestSupport;

/// <summary>Small helpers to build fixture screens in code (reference 540 x 960, so one unit is one pixel).</summary>
public static class UiBuild
{
    public static SceneObject Canvas(string name = "Canvas", float width = 540, float height = 960)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceWidth = width;
        canvas.referenceHeight = height;
        root.AddComponent<LayoutRect>();
        return root;
    }

    /// <summary>An object whose rectangle's upper-left corner is (x, y) from the parent's upper-left, y downwards.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var node = new SceneObject(name, parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.anchorMin = rect.anchorMax = new Vec2(0, 1);
        rect.pivot = new Vec2(0, 1);
        rect.anchoredPosition = new Vec2(x, -y);
        rect.sizeDelta = new Vec2(width, height);
        return node;
    }

    public static Image Fill(SceneObject node, ColorRgba color)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(SceneObject node, string text, float size, ColorRgba color)
    {
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }
}
