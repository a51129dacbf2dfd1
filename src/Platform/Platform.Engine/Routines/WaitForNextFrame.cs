namespace Platform.Engine.Routines;

/// <summary>Yielded by a routine: resume in the next frame (same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}
