using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
