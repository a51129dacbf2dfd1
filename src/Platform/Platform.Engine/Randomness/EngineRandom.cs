/*
 * Passes static draws on to one replaceable source, a SystemRandomSource with no chosen seed until
 * Source is set. Volatile access lets other threads see a replacement, and a null source is
 * refused, so a draw finds one.
 */
namespace Platform.Engine.Randomness;

/// <summary>The process-wide random source; tests replace it with a scripted one.</summary>
public static class EngineRandom
{
    private static IRandomSource _source = new SystemRandomSource();

    public static IRandomSource Source
    {
        get => Volatile.Read(ref _source);
        set => Volatile.Write(ref _source, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    public static float Value => Source.Value;
}
