namespace Platform.Engine.UI.Input;

/// <summary>The press that landed here ended.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent pointer);
}
