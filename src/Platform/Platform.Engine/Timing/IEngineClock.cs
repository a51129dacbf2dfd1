namespace Platform.Engine.Timing;

/// <summary>A monotonic clock in seconds; the runtime reads it once per frame (tests step a fake one).</summary>
public interface IEngineClock
{
    double Seconds { get; }
}
