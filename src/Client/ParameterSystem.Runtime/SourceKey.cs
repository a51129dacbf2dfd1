namespace ParameterSystem.Runtime;

/// <summary>
/// A structured modifier source (kind, id and optional instance). Keys made separately with equal
/// fields denote the same source; the fields never hold null when made through a constructor.
/// </summary>
[Serializable]
public readonly struct SourceKey : IEquatable<SourceKey>
{
    public readonly string SourceType;
    public readonly string SourceId;
    public readonly string InstanceId;

    public SourceKey()
        : this(null, null, null)
    {
    }

    public SourceKey(string? sourceType, string? sourceId, string? instanceId = null)
    {
        SourceType = sourceType ?? string.Empty;
        SourceId = sourceId ?? string.Empty;
        InstanceId = instanceId ?? string.Empty;
    }

    // A default(SourceKey) skips the constructors; its null fields read as empty texts here so that
    // it equals new SourceKey().
    private string TypeText => SourceType ?? string.Empty;

    private string IdText => SourceId ?? string.Empty;

    private string InstanceText => InstanceId ?? string.Empty;

    public static bool operator ==(SourceKey left, SourceKey right) => left.Equals(right);

    public static bool operator !=(SourceKey left, SourceKey right) => !left.Equals(right);

    public bool Equals(SourceKey other) =>
        string.Equals(TypeText, other.TypeText, StringComparison.Ordinal)
        && string.Equals(IdText, other.IdText, StringComparison.Ordinal)
        && string.Equals(InstanceText, other.InstanceText, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SourceKey other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = StringComparer.Ordinal.GetHashCode(TypeText);
            hash = (hash * 397) ^ StringComparer.Ordinal.GetHashCode(IdText);
            return (hash * 397) ^ StringComparer.Ordinal.GetHashCode(InstanceText);
        }
    }

    public override string ToString() => TypeText + ":" + IdText + ":" + InstanceText;
}
