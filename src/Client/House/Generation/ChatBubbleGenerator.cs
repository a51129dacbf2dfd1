using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace House.Generation;

/// <summary>Builds a chat bubble popup in code: a dark panel with a text and a close button in its top right corner.</summary>
public static class ChatBubbleGenerator
{
    private static readonly CloseButtonStyle Close = new(
        new Vec2(1, 1), Vec2.Half, new Vec2(-10, -10), new Vec2(32, 32), new ColorRgba(0.3f, 0.3f, 0.3f, 1), "×", 22, Bold: true);

    /// <summary>The popup under <paramref name="parent"/>, inactive: the caller shows it.</summary>
    public static ChatBubbleResult Generate(SceneObject parent)
    {
        var panel = CreatePanel(parent);
        var rect = panel.GetComponent<LayoutRect>()!;
        return new ChatBubbleResult(panel, CreateText(rect), CreateCloseButton(rect));
    }

    private static SceneObject CreatePanel(SceneObject parent) => CodeBuiltPanel.CreatePanel(parent, "ChatBubblePanel");

    private static Text CreateText(LayoutRect parent) => CodeBuiltPanel.CreateText(parent, "ChatBubbleText", 18);

    private static Button CreateCloseButton(LayoutRect parent) => CodeBuiltPanel.CreateCloseButton(parent, Close);
}
