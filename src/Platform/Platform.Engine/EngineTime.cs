namespace Platform.Engine;

/// <summary>Time of the running engine: frame count, scaled and unscaled frame delta, real time.</summary>
public static class EngineTime
{
    /// <summary>Number of the frame being run (1 in the first frame, 0 before it).</summary>
    public static int FrameCount => EngineRuntime.Require().FrameCount;

    /// <summary>Seconds of game time the current frame covers (real time times <see cref="TimeScale"/>).</summary>
    public static float DeltaTime => EngineRuntime.Require().DeltaTime;

    public static float UnscaledDeltaTime => EngineRuntime.Require().UnscaledDeltaTime;

    /// <summary>Real seconds since the runtime started, read live from the clock.</summary>
    public static double RealtimeSinceStartup => EngineRuntime.Require().RealtimeSinceStartup;

    /// <summary>Factor from real to game time; 0 pauses scaled time (real-time waits go on).</summary>
    public static float TimeScale
    {
        get => EngineRuntime.Require().TimeScale;
        set => EngineRuntime.Require().TimeScale = value;
    }
}
