namespace Platform.Engine.UI.Input;

/// <summary>A press landed on this object or one below it.</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent pointer);
}
