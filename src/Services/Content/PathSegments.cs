using System.Text.RegularExpressions;

namespace Services.Content;

/// <summary>Request path segments that may name a folder or file below a served root.</summary>
public static partial class PathSegments
{
    /// <summary>True for a plain name: letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public static bool IsSafe(string? segment) => segment is not null && SafeSegment().IsMatch(segment) && !segment.Contains("..", StringComparison.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,199}$")]
    private static partial Regex SafeSegment();
}
