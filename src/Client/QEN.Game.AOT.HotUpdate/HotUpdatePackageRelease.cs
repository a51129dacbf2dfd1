namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>A content package of a release: its name and the version to activate.</summary>
public sealed class HotUpdatePackageRelease
{
    public string? name;
    public string? version;
}
