/*
 * Forwards a pointer click to the listeners of onClick, one after another, but only if the control
 * is interactable at the moment the click arrives.
 */
using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
#pragma warning disable IDE1006 // the event's name is the one scenes and downloaded code bind to
    public UiEvent onClick { get; } = new();
#pragma warning restore IDE1006

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
