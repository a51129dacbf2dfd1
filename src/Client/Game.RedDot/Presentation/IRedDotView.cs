namespace Game.RedDot.Presentation;

/// <summary>Shows or hides one red-dot marker.</summary>
public interface IRedDotView
{
    void SetVisible(bool visible);
}
