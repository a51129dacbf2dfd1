namespace Platform.Engine.UI.Input;

/// <summary>The pointer as the window saw it this frame: position (screen pixels), button held, wheel notches.</summary>
public readonly record struct PointerState(float X, float Y, bool Down, float Wheel = 0);
