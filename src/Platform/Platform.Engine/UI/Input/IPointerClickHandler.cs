namespace Platform.Engine.UI.Input;

/// <summary>A press and release on this object or one below it, without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
