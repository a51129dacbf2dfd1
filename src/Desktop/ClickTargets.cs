using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Desktop;

/// <summary>Where a press would click a button that a script or the host names by its object's name or its label.</summary>
internal static class ClickTargets
{
    /// <summary>
    /// The centre of an active, interactable button named <paramref name="name"/> or labelled so,
    /// when a press there would reach that button (nothing drawn above it catches it first).
    /// </summary>
    public static Vec2? Find(EngineRuntime runtime, UiSystem ui, string name)
    {
        foreach (var scene in new[] { runtime.ActiveScene, runtime.PersistentScene })
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    if (!button.IsInteractable() || !Names(button, name)
                        || button.SceneObject.GetComponent<LayoutRect>() is not { } layout)
                    {
                        continue;
                    }

                    var rect = layout.ScreenRect;
                    var centre = new Vec2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
                    if (rect.Width > 0 && rect.Height > 0 && ReferenceEquals(ui.ClickTargetAt(centre), button))
                    {
                        return centre;
                    }
                }
            }
        }

        return null;
    }

    private static bool Names(Button button, string name) =>
        string.Equals(button.SceneObject.Name, name, StringComparison.Ordinal)
        || string.Equals(button.SceneObject.GetComponentInChildren<Text>()?.text.Trim(), name, StringComparison.Ordinal);
}
