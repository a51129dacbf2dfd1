namespace Platform.Engine.UI.Input;

/// <summary>A press that landed here moved far enough to be a drag.</summary>
public interface IDragBeginHandler
{
    void OnDragBegin(PointerEvent pointer);
}
