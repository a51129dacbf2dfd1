/*
 * Measures seconds from this instance's creation, so readings of two instances are not comparable.
 */
using System.Diagnostics;

namespace Platform.Engine.Timing;

/// <summary>The real monotonic clock.</summary>
public sealed class SystemEngineClock : IEngineClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
