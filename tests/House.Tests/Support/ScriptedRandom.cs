using Platform.Engine.Randomness;

namespace House.Tests.Support;

/// <summary>
/// Answers integer draws and [0, 1] draws from two scripts; an exhausted script answers the
/// lowest value (the range's minimum, or 0), so a test scripts only the draws it cares about.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints;
    private readonly Queue<float> _values;

    public ScriptedRandom(IEnumerable<int>? ints = null, IEnumerable<float>? values = null)
    {
        _ints = new Queue<int>(ints ?? Array.Empty<int>());
        _values = new Queue<float>(values ?? Array.Empty<float>());
    }

    /// <summary>Every integer draw with its range, in call order.</summary>
    public List<(int Min, int MaxExclusive)> IntCalls { get; } = new();

    public float Value => _values.Count > 0 ? _values.Dequeue() : 0f;

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        return _ints.Count > 0 ? _ints.Dequeue() : minInclusive;
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;
}
