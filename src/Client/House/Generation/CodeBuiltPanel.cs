/*
 * Creates the scene nodes from which ChatBubbleGenerator and DealPanelGenerator assemble their
 * popups. A generator calls CreatePanel first, then passes the panel's LayoutRect to CreateText
 * and CreateCloseButton, which hang their nodes below it. Place gives each node its rectangle. No
 * created node is remembered here, so the returned references are the caller's to keep.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace House.Generation;

/// <summary>What the two code-built popups share: a dark panel, an inset text and a labelled close button.</summary>
internal static class CodeBuiltPanel
{
    private static readonly ColorRgba Background = new(0.05f, 0.05f, 0.1f, 0.92f);

    /// <summary>The panel over the middle-upper part of the parent, created inactive: the caller shows it.</summary>
    public static SceneObject CreatePanel(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = new SceneObject(name, parent);
        // Switched off before the image and children are added, so a half-built popup is not
        // shown.
        panel.SetActive(false);
        // With a zero size the panel fills its anchors exactly: 80 % of the parent's width and 30
        // % of its height.
        Place(panel, new Vec2(0.1f, 0.55f), new Vec2(0.9f, 0.85f), Vec2.Half, Vec2.Zero, Vec2.Zero);
        panel.AddComponent<Image>().color = Background;
        return panel;
    }

    /// <summary>White text, top left, inset 20 left and right and 25 top and bottom.</summary>
    public static Text CreateText(LayoutRect parent, string name, float fontSize)
    {
        var node = new SceneObject(name, parent.SceneObject);
        // The size is added to the stretched anchors, so a 400 x 200 panel leaves 360 x 150 for
        // the text.
        Place(node, Vec2.Zero, Vec2.One, Vec2.Half, Vec2.Zero, new Vec2(-40, -50));
        var text = node.AddComponent<Text>();
        text.text = string.Empty;
        text.fontSize = fontSize;
        text.color = ColorRgba.White;
        text.alignment = UiAlignment.UpperLeft;
        text.catchesTouches = false;
        return text;
    }

    /// <summary>
    /// Attaches no click listener; whoever receives the button must add one.
    /// </summary>
    public static Button CreateCloseButton(LayoutRect parent, CloseButtonStyle style)
    {
        var node = new SceneObject("CloseButton", parent.SceneObject);
        // Both anchors are the same point, so the style's size is the button's real size and does
        // not follow the panel's.
        Place(node, style.Anchor, style.Anchor, style.Pivot, style.Position, style.Size);
        var image = node.AddComponent<Image>();
        image.color = style.Color;
        var button = node.AddComponent<Button>();
        button.targetGraphic = image;

        var labelNode = new SceneObject("Label", node);
        Place(labelNode, Vec2.Zero, Vec2.One, Vec2.Half, Vec2.Zero, Vec2.Zero);
        var label = labelNode.AddComponent<Text>();
        label.text = style.Label;
        label.fontSize = style.LabelSize;
        label.bold = style.Bold;
        label.color = ColorRgba.White;
        label.alignment = UiAlignment.MiddleCenter;
        // The label covers the whole button, so touches must pass through it to the image beneath.
        label.catchesTouches = false;
        return button;
    }

    private static void Place(SceneObject node, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 size)
    {
        // Guarantees the LayoutRect that the generators fetch from the finished panel without a
        // null check.
        var rect = node.GetComponent<LayoutRect>() ?? node.AddComponent<LayoutRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}
