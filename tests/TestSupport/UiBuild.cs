using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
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

    /// <summary>
    /// A list screen of five elements a row: a column of rows, each laid out in a line with an
    /// icon, a marked-up label and a button with its caption; 60 rows make the 300-element frame
    /// the UI's allocation and time are measured on. Gives the label of the first row.
    /// </summary>
    public static Text RowList(SceneObject canvas, int rows)
    {
        var list = new SceneObject("List", canvas);
        list.AddComponent<LayoutRect>().Stretch();
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.spacing = 4;
        column.childForceExpandHeight = false;
        Text? first = null;
        for (var i = 0; i < rows; i++)
        {
            var row = new SceneObject("Row", list);
            row.AddComponent<LayoutRect>();
            row.AddComponent<HorizontalLayoutGroup>().spacing = 8;
            row.AddComponent<LayoutElement>().preferredHeight = 28;
            var icon = new SceneObject("Icon", row);
            icon.AddComponent<LayoutRect>();
            icon.AddComponent<Image>().color = new ColorRgba(0.9f, 0.6f, 0.2f);
            icon.AddComponent<LayoutElement>().preferredWidth = 28;
            var label = new SceneObject("Label", row);
            label.AddComponent<LayoutRect>();
            var text = label.AddComponent<Text>();
            text.text = $"第 {i} 位客户 <color=red>预算 {i * 100} 元</color>";
            text.fontSize = 22;
            label.AddComponent<LayoutElement>().flexibleWidth = 1;
            first ??= text;
            var button = new SceneObject("Button", row);
            button.AddComponent<LayoutRect>();
            button.AddComponent<Image>().cornerRadius = 6;
            button.AddComponent<Button>();
            button.AddComponent<LayoutElement>().preferredWidth = 160;
            var caption = new SceneObject("Caption", button);
            caption.AddComponent<LayoutRect>().Stretch();
            var captionText = caption.AddComponent<Text>();
            captionText.text = "查看";
            captionText.alignment = UiAlignment.MiddleCenter;
            captionText.fontSize = 22;
        }

        return first ?? throw new ArgumentOutOfRangeException(nameof(rows), "A list has at least one row.");
    }
}
