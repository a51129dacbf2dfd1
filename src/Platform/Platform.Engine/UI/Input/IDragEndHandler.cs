namespace Platform.Engine.UI.Input;

/// <summary>A drag that began here ended.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent pointer);
}
