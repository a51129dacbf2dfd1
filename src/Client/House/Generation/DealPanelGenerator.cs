using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace House.Generation;

/// <summary>Builds a deal receipt in code: a dark panel with a text and a green confirm button at its bottom centre.</summary>
public static class DealPanelGenerator
{
    private static readonly CloseButtonStyle Close = new(
        new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 20), new Vec2(100, 36), new ColorRgba(0.2f, 0.7f, 0.4f, 1), "确定", 16, Bold: false);

    /// <summary>The receipt under <paramref name="parent"/>, inactive: the caller shows it.</summary>
    public static DealPanelResult Generate(SceneObject parent)
    {
        var panel = CreatePanel(parent);
        var rect = panel.GetComponent<LayoutRect>()!;
        return new DealPanelResult(panel, CreateText(rect), CreateCloseButton(rect));
    }

    private static SceneObject CreatePanel(SceneObject parent) => CodeBuiltPanel.CreatePanel(parent, "DealPanel");

    private static Text CreateText(LayoutRect parent) => CodeBuiltPanel.CreateText(parent, "DealText", 20);

    private static Button CreateCloseButton(LayoutRect parent) => CodeBuiltPanel.CreateCloseButton(parent, Close);
}
