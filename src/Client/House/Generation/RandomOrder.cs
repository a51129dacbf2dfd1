using Platform.Engine.Randomness;

namespace House.Generation;

/// <summary>Uniform shuffles and bounded draws shared by the generators.</summary>
internal static class RandomOrder
{
    /// <summary>Fisher–Yates from the end: j is drawn from [0, i] for i = count − 1 down to 1.</summary>
    public static void Shuffle<T>(IRandomSource random, IList<T> list)
    {
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = Draw(random, 0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>An integer in [min, maxExclusive), kept inside the range whatever the source returns.</summary>
    public static int Draw(IRandomSource random, int min, int maxExclusive) =>
        maxExclusive <= min ? min : Math.Clamp(random.Range(min, maxExclusive), min, maxExclusive - 1);
}
