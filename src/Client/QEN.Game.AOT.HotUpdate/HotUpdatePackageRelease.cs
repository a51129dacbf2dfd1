namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>A content package of a release: its name and the version to activate.</summary>
public sealed class HotUpdatePackageRelease
{
#pragma warning disable SA1307, CA1051 // field names are the JSON keys
    public string? name;
    public string? version;
#pragma warning restore SA1307, CA1051
}
