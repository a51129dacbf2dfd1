/*
 * Builds a dialog screen in code and returns its root; the build list registers that builder as a
 * scene beside the ones read from resource documents. Build makes the canvas, then a backdrop and
 * a dialog under it, and fills the dialog in call order through the helpers. They rest on Child,
 * which gives each node a LayoutRect, so the null-forgiving lookups of that component hold.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Widgets;

namespace Desktop;

/// <summary>A screen built in code that shows the UI toolkit: a dialog with rich text, symbols, a list and buttons.</summary>
internal static class DemoScene
{
    public const string Name = "ui-demo";

    public static SceneObject Build()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<LayoutRect>();
        var background = Child(root, "Background");
        background.GetComponent<LayoutRect>()!.Stretch();
        Image(background, new ColorRgba(0.13f, 0.15f, 0.19f));

        var dialog = Child(root, "Dialog");
        var rect = dialog.GetComponent<LayoutRect>()!;
        // The anchors are fractions of the canvas: 0.92 - 0.08 gives 84% of its width, 0.75 - 0.25
        // half its height. The zero sizeDelta below adds nothing to that span.
        rect.anchorMin = new Vec2(0.08f, 0.25f);
        rect.anchorMax = new Vec2(0.92f, 0.75f);
        rect.sizeDelta = Vec2.Zero;
        Image(dialog, new ColorRgba(0.96f, 0.94f, 0.89f)).cornerRadius = 24;
        var group = dialog.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectPadding(48, 48, 48, 48);
        group.spacing = 24;
        group.childForceExpandHeight = false;

        Label(dialog, "<b>用户协议与隐私政策</b>", 56, ColorRgba.Black);
        Label(dialog, "欢迎来到游戏！请阅读<color=#E53935>《用户协议》</color>和<color=blue>《隐私政策》</color>，同意后即可开始。文字会在行宽处自动换行，标点不会出现在行首。", 40, new ColorRgba(0.2f, 0.2f, 0.2f));
        Label(dialog, "✓ 已同意  ✗ 未同意  ← 返回  → 继续  ━━ █░", 36, new ColorRgba(0.1f, 0.45f, 0.2f));
        Label(dialog, "<link=icp><color=#3366FF>备案号：京ICP备00000000号</color></link>", 32, ColorRgba.Black);

        var buttons = Child(dialog, "Buttons");
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 32;
        // The dialog's group does not force its children to expand in height, so the row states
        // the height it wants.
        buttons.AddComponent<LayoutElement>().preferredHeight = 120;
        Button(buttons, "不同意", new ColorRgba(0.75f, 0.75f, 0.75f));
        Button(buttons, "同意并继续", new ColorRgba(0.2f, 0.55f, 0.95f));
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var node = new SceneObject(name, parent);
        node.AddComponent<LayoutRect>();
        return node;
    }

    /// <summary>
    /// Returns the new component so that callers can go on to set its corner radius.
    /// </summary>
    private static Image Image(SceneObject node, ColorRgba color)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static void Label(SceneObject parent, string text, float size, ColorRgba color)
    {
        var label = Child(parent, "Text").AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
    }

    private static void Button(SceneObject parent, string caption, ColorRgba color)
    {
        // The caption doubles as the object's name, so an input script's click or wait step finds
        // the button by it.
        var node = Child(parent, caption);
        Image(node, color).cornerRadius = 20;
        node.AddComponent<Button>();
        var label = Child(node, "Label");
        label.GetComponent<LayoutRect>()!.Stretch();
        var text = label.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 40;
        text.color = ColorRgba.White;
        text.alignment = UiAlignment.MiddleCenter;
    }
}
