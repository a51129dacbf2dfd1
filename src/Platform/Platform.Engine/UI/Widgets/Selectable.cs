using Platform.Engine.UI.Input;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// A control the player can press: it has an interactable switch (also switched off by an
/// enclosing canvas group) and tints its target graphic by state.
/// </summary>
public abstract class Selectable : Component, IPointerPressHandler, IPointerReleaseHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; none means the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    public ColorRgba normalColor = ColorRgba.White;
    public ColorRgba pressedColor = new(0.78f, 0.78f, 0.78f);
    public ColorRgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private Graphic? _tinted;

    /// <summary>True while a press that landed on this control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled, and not inside a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !Enabled || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            var group = UiNodes.GetEnabled<CanvasGroup>(node);
            if (group is not null && !group.interactable)
            {
                return false;
            }
        }

        return true;
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent pointer)
    {
        IsPressed = IsInteractable();
        OnPress(pointer);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent pointer) => IsPressed = false;

    /// <summary>Applies the state colour to the target graphic; run by the UI pass before drawing.</summary>
    internal void ApplyTint()
    {
        var target = targetGraphic ?? UiNodes.Get<Graphic>(SceneObject);
        if (!ReferenceEquals(target, _tinted) && _tinted is not null)
        {
            _tinted.StateTint = ColorRgba.White;
        }

        _tinted = target;
        if (target is not null)
        {
            target.StateTint = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;
        }
    }

    /// <summary>Lets layout-driving controls (sliders, toggles) place their parts before layout.</summary>
    internal virtual void BeforeLayout()
    {
    }

    protected virtual void OnPress(PointerEvent pointer)
    {
    }
}
