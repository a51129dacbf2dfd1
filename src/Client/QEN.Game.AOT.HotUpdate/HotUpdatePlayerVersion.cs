using System.Globalization;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// Version texts of the form "major.minor[.build[.revision]]" with an optional "-pre" or "+build"
/// suffix, and the rule that the application may not be older than a release's minimum.
/// </summary>
public static class HotUpdatePlayerVersion
{
    /// <summary>
    /// Parses two to four dot-separated non-negative decimal parts after cutting everything from
    /// the first '-' or '+'. Stricter than <see cref="Version.TryParse(string?, out Version?)"/>,
    /// which accepts signs and surrounding blanks inside parts.
    /// </summary>
    public static bool TryParseVersion(string? text, out int[] parts)
    {
        parts = Array.Empty<int>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var core = text.Trim();
        var cut = core.IndexOfAny(['-', '+']);
        if (cut >= 0)
        {
            core = core[..cut];
        }

        var pieces = core.Split('.');
        if (pieces.Length < 2 || pieces.Length > 4)
        {
            return false;
        }

        var parsed = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Length == 0 || !piece.All(char.IsAsciiDigit) || !int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out parsed[i]))
            {
                return false;
            }
        }

        parts = parsed;
        return true;
    }

    /// <summary>Part by part; an absent part is lower than any present one ("1.2" &lt; "1.2.0").</summary>
    public static int Compare(int[] left, int[] right)
    {
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            if (i >= left.Length)
            {
                return -1;
            }

            if (i >= right.Length)
            {
                return 1;
            }

            var order = left[i].CompareTo(right[i]);
            if (order != 0)
            {
                return order;
            }
        }

        return 0;
    }

    /// <summary>Raises when the player version is below a non-blank minimum.</summary>
    public static void EnsureAllowed(string? playerVersion, string? minPlayerVersion)
    {
        if (string.IsNullOrWhiteSpace(minPlayerVersion))
        {
            return;
        }

        if (!TryParseVersion(minPlayerVersion, out var minimum))
        {
            throw new InvalidOperationException("Invalid minimum player version '" + minPlayerVersion + "'.");
        }

        if (!TryParseVersion(playerVersion, out var player))
        {
            throw new InvalidOperationException("Invalid player version '" + playerVersion + "'.");
        }

        if (Compare(player, minimum) < 0)
        {
            throw new HotUpdatePlayerVersionException(playerVersion, minPlayerVersion);
        }
    }
}
