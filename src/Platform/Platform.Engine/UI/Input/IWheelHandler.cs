namespace Platform.Engine.UI.Input;

/// <summary>The wheel turned over this object or one below it.</summary>
public interface IWheelHandler
{
    void OnWheel(PointerEvent pointer);
}
