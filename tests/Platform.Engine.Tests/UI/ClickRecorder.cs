/*
 * Keeps the position and press camera of each click in arrival order, so that tests can check what
 * a handler was given.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Input;

namespace Platform.Engine.Tests.UI;

/// <summary>Records the clicks it receives.</summary>
public sealed class ClickRecorder : Component, IPointerClickHandler
{
    public List<(Vec2 Position, UiCamera? Camera)> Clicks { get; } = new();

    public void OnPointerClick(PointerEvent pointer) => Clicks.Add((pointer.Position, pointer.PressCamera));
}
