namespace Platform.Engine.UI.Input;

/// <summary>What a pointer handler receives. Positions are screen pixels (y down).</summary>
public sealed class PointerEvent
{
    public Vec2 Position { get; internal set; }

    public Vec2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>Wheel movement, in notches (positive scrolls up).</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>The camera of the canvas that was pressed.</summary>
    public UiCamera? PressCamera { get; internal set; }

    /// <summary>The object the press landed on.</summary>
    public SceneObject? PressTarget { get; internal set; }
}
