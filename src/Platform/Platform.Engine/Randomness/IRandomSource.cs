namespace Platform.Engine.Randomness;

/// <summary>Uniform random numbers; injectable so tests can script every draw.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A number in [minInclusive, maxInclusive], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A number in [0, 1], both ends included.</summary>
    float Value { get; }
}
