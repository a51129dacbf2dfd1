namespace Platform.Engine.UI;

/// <summary>A drag that began here ended.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent pointer);
}
