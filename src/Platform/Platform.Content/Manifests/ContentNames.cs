namespace Platform.Content.Manifests;

/// <summary>
/// Names that become paths: package names, versions, content file names and asset addresses.
/// A name that could leave the folder it is placed in is refused.
/// </summary>
public static class ContentNames
{
    private const int MaxSegmentLength = 200;

    /// <summary>The file that holds a package's current version on the content server.</summary>
    public static string VersionFileName(string package) => package + ".version";

    /// <summary>The manifest file of a package version.</summary>
    public static string ManifestFileName(string package, string version) => package + "_" + version + ".manifest.json";

    /// <summary>One plain name: not blank, no separators, not "." or "..", no control characters.</summary>
    public static bool IsSafeSegment(string? name) => name is not null && IsSafeSegment(name.AsSpan());

    /// <summary>A relative path of safe names joined by '/' (asset addresses may hold folders).</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1000)
        {
            return false;
        }

        // Checked in place: a manifest's addresses are all checked when it is read.
        foreach (var segment in path.AsSpan().Split('/'))
        {
            if (!IsSafeSegment(path.AsSpan(segment)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsSafeSegment(ReadOnlySpan<char> name)
    {
        if (name.IsWhiteSpace() || name.Length > MaxSegmentLength || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]) || name is "." or "..")
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c))
            {
                return false;
            }
        }

        return name[^1] != '.';
    }

    /// <summary>Throws when a name is not a safe single segment.</summary>
    public static string RequireSafeSegment(string? name, string what) =>
        IsSafeSegment(name) ? name! : throw new ContentException($"{what} '{name}' is not a usable name: it is blank or would leave its folder.");

    /// <summary>Joins a folder and a safe name, and checks that the result stays inside the folder.</summary>
    public static string Combine(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return IsSafeSegment(name) && full.StartsWith(prefix, StringComparison.Ordinal)
            ? full
            : throw new ContentException($"The name '{name}' would leave the folder '{folder}'.");
    }
}
