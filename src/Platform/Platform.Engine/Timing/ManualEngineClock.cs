namespace Platform.Engine.Timing;

/// <summary>A clock that moves only when told; tests advance it between frames.</summary>
public sealed class ManualEngineClock : IEngineClock
{
    private long _ticks;

    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
