namespace Platform.Engine.UI;

/// <summary>Where content sits inside a rectangle: text in its box, children in a layout group.</summary>
public enum UiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
