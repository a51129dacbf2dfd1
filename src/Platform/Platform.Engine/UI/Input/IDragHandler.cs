namespace Platform.Engine.UI.Input;

/// <summary>The pointer moved during a drag that began here.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}
