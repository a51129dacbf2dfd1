namespace Platform.Engine.UI;

/// <summary>The press that landed here ended.</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent pointer);
}
