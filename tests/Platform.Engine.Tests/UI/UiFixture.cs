using Platform.Engine.UI.Input;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace Platform.Engine.Tests.UI;

/// <summary>
/// Builds UI trees in code for window-free tests. Each test first makes its own engine runtime,
/// so the roots it creates land in that runtime's scene and no other test's.
/// </summary>
internal static class UiFixture
{
    public static SceneObject Canvas(float width = 540, float height = 960)
    {
        _ = new EngineRuntime();
        return UiBuild.Canvas(width: width, height: height);
    }

    /// <summary>A rectangle whose upper-left corner is (x, y) from the parent's upper-left, y downwards.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height) =>
        UiBuild.Box(parent, name, x, y, width, height);

    public static Button Button(SceneObject node, List<string> hits)
    {
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.onClick.AddListener(() => hits.Add(node.Name));
        return button;
    }

    /// <summary>Runs frames of the UI stage on a 540 x 960 screen with the given pointer states.</summary>
    public static void Frames(UiSystem ui, SceneObject root, params PointerState[] states)
    {
        ui.Build([root], 540, 960);
        foreach (var state in states)
        {
            ui.Run([root], 540, 960, state);
        }
    }

    public static PointerState[] Click(float x, float y) => [new(x, y, true), new(x, y, false)];
}
