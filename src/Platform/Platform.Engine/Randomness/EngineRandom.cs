using Platform.Engine.Ambient;

namespace Platform.Engine.Randomness;

/// <summary>
/// The random source of the engine running in this flow when its options named one
/// (<see cref="EngineRuntimeOptions.RandomSource"/>), else the process's; tests give their engine
/// a scripted one.
/// </summary>
public static class EngineRandom
{
    private static readonly FlowValue<IRandomSource> Flow = new(new SystemRandomSource());

    /// <summary>Setting it changes the source of the engine running here when its options named one, else the process's.</summary>
    public static IRandomSource Source
    {
        get => Current.Value;
        set => Current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    public static float Value => Source.Value;

    private static RuntimeValue<IRandomSource> Current => Flow.Current;

    /// <summary>Binds the flow of a runtime being made to the source its options name, or to the process's.</summary>
    internal static void BindFlow(IRandomSource? own) => Flow.Bind(own);
}
