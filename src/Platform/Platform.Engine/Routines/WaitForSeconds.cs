namespace Platform.Engine.Routines;

/// <summary>Yielded by a routine: resume once this much game (scaled) time has passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
