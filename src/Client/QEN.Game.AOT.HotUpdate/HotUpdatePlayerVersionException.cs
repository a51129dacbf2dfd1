/*
 * Carries both versions of a failed minimum check as data, with null turned into empty; because it
 * derives from InvalidOperationException, a handler for this type must stand before one for the
 * base type.
 */
namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>The application is older than the release's minimum player version.</summary>
public sealed class HotUpdatePlayerVersionException : InvalidOperationException
{
    public HotUpdatePlayerVersionException(string? playerVersion, string? minimumPlayerVersion)
        : base("Player " + playerVersion + " is older than required version " + minimumPlayerVersion + ".")
    {
        PlayerVersion = playerVersion ?? string.Empty;
        MinimumPlayerVersion = minimumPlayerVersion ?? string.Empty;
    }

    public string PlayerVersion { get; }

    public string MinimumPlayerVersion { get; }
}
