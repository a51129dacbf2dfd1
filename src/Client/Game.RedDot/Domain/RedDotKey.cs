/*
 * Wraps text as a graph key, with null and the default struct value both reading as the empty
 * string. Equality, the operators and hashing all go through Value, so they agree with one another
 * and the key can be used in dictionaries and hash sets.
 */
namespace Game.RedDot.Domain;

/// <summary>A key of the red-dot graph; compared as exact, case-sensitive text.</summary>
public readonly struct RedDotKey : IEquatable<RedDotKey>
{
    /// <summary>
    /// Null only in a default instance, such as a new array's element, where no constructor has
    /// run.
    /// </summary>
    private readonly string? _value;

    public RedDotKey()
        : this(null)
    {
    }

    public RedDotKey(string? value)
    {
        _value = value ?? string.Empty;
    }

    /// <summary>The key's text; never null.</summary>
    public string Value => _value ?? string.Empty;

    public static implicit operator RedDotKey(string? value) => new(value);

    public static bool operator ==(RedDotKey left, RedDotKey right) => left.Equals(right);

    public static bool operator !=(RedDotKey left, RedDotKey right) => !left.Equals(right);

    public bool Equals(RedDotKey other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RedDotKey other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value);

    public override string ToString() => Value;
}
