namespace Platform.Android.Advertising;

/// <summary>How the simulated advertising SDK behaves; the defaults are what the desktop uses.</summary>
public sealed class SimulatedAdvertisingOptions
{
    /// <summary>Seconds an advert counts down before it can be closed (and a rewarded one pays out).</summary>
    public float CountdownSeconds { get; init; } = 5;

    public string SdkVersion { get; init; } = "1.0.0-simulated";

    /// <summary>Waits on a worker thread for the answer delay; tests pass a wait they release.</summary>
    public Func<TimeSpan, Task> Wait { get; init; } = static delay => Task.Delay(delay);
}
