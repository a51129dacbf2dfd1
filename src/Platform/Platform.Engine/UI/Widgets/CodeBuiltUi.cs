namespace Platform.Engine.UI.Widgets;

/// <summary>The small steps of UI built in code, as the overlays of the platform's stand-ins build it.</summary>
public static class CodeBuiltUi
{
    /// <summary>
    /// A root object with a canvas at the 1080 x 1920 reference size and a layout rectangle; a
    /// sorting order other than 0 draws it above the canvases of lower order.
    /// </summary>
    public static SceneObject CanvasRoot(string name, int sortingOrder = 0)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceWidth = 1080;
        canvas.referenceHeight = 1920;
        if (sortingOrder != 0)
        {
            canvas.sortingOrder = sortingOrder;
            canvas.overrideSorting = true;
        }

        root.AddComponent<LayoutRect>();
        return root;
    }

    /// <summary>A child over the whole canvas that dims what is drawn under it.</summary>
    public static Image Shade(SceneObject root)
    {
        var shade = Child(root, "Shade");
        shade.GetComponent<LayoutRect>()!.Stretch();
        return Fill(shade, new ColorRgba(0, 0, 0, 0.6f));
    }

    /// <summary>A new child object with a layout rectangle.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var node = new SceneObject(name, parent);
        node.AddComponent<LayoutRect>();
        return node;
    }

    /// <summary>A plain colour image on the object.</summary>
    public static Image Fill(SceneObject node, ColorRgba color)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A child text of plain (not rich) text; a positive height is its preferred layout height.</summary>
    public static Text Label(SceneObject parent, string name, string text, float size, ColorRgba color, float height)
    {
        var node = Child(parent, name);
        if (height > 0)
        {
            node.AddComponent<LayoutElement>().preferredHeight = height;
        }

        var label = node.AddComponent<Text>();
        label.text = text;
        label.richText = false;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    /// <summary>A child button of rounded colour with a bold white caption filling it.</summary>
    public static Button ActionButton(SceneObject parent, string name, string caption, ColorRgba color)
    {
        var node = Child(parent, name);
        Fill(node, color).cornerRadius = 24;
        var button = node.AddComponent<Button>();
        var label = Label(node, "Label", caption, 44, ColorRgba.White, -1);
        label.alignment = UiAlignment.MiddleCenter;
        label.bold = true;
        label.SceneObject.GetComponent<LayoutRect>()!.Stretch();
        return button;
    }
}
