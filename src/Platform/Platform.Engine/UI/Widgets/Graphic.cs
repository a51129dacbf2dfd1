namespace Platform.Engine.UI.Widgets;

/// <summary>A visible UI element: it has a colour and may catch pointer presses.</summary>
public abstract class Graphic : Component
{
    public ColorRgba color = ColorRgba.White;

    /// <summary>False lets presses pass through to what lies below.</summary>
    public bool catchesTouches = true;

    /// <summary>The state colour a control applies over <see cref="color"/> (pressed, disabled).</summary>
    internal ColorRgba StateTint { get; set; } = ColorRgba.White;

    /// <summary>Whether a point (layout units) counts as a hit; the rectangle test is already done.</summary>
    internal virtual bool HitsAt(Vec2 layoutPoint, UiRect rect) => true;
}
