namespace Platform.Engine.UI.Widgets;

/// <summary>Clips the drawing and the hit-testing of this object's subtree to its rectangle.</summary>
public sealed class RectClip : Component
{
}
