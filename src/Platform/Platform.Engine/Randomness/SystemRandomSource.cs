/*
 * Turns System.Random integers into the inclusive ranges of IRandomSource; a seed makes the
 * sequence repeatable.
 */
namespace Platform.Engine.Randomness;

/// <summary>The default random source, backed by <see cref="Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource() => _random = new Random();

    public SystemRandomSource(int seed) => _random = new Random(seed);

    /// <summary>
    /// Next excludes its upper bound, so the largest draw is int.MaxValue - 1; dividing by that
    /// same number makes exactly 1 reachable.
    /// </summary>
    public float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : minInclusive + (Math.Min(1f, Value) * (maxInclusive - minInclusive));
}
