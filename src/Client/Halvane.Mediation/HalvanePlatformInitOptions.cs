using System.Globalization;

namespace Halvane.Mediation;

/// <summary>The initialisation options handed to the platform bridge, mapped from <see cref="HalvaneAdConfig"/>.</summary>
internal sealed class HalvanePlatformInitOptions
{
    public string? AppId { get; set; }

    public long MediaId { get; set; }

    public string? Channel { get; set; }

    public string? SubChannel { get; set; }

    public bool EnableLog { get; set; }

    public string? MediaName { get; set; }

    /// <summary>A credential: shown as "***" by <see cref="ToString"/>, never logged.</summary>
    public string? MediaKey { get; set; }

    public string? TapClientId { get; set; }

    public bool ShakeEnabled { get; set; }

    public string? CustomConfigJson { get; set; }

    public string? DataJson { get; set; }

    public bool AllowIDFAAccess { get; set; }

    public string? ATags { get; set; }

    /// <summary>The id the platform knows the application by: the media id when set, else the older application id.</summary>
    public string GetAppIdString()
    {
        if (MediaId > 0)
        {
            return MediaId.ToString(CultureInfo.InvariantCulture);
        }

        return string.IsNullOrEmpty(AppId) ? string.Empty : AppId;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "HalvanePlatformInitOptions(MediaId={0}, AppId={1}, Channel={2}, SubChannel={3}, EnableLog={4}, MediaName={5}, MediaKey={6}, TapClientId={7}, ShakeEnabled={8}, AllowIDFAAccess={9}, ATags={10})",
        MediaId,
        AppId,
        Channel,
        SubChannel,
        EnableLog,
        MediaName,
        string.IsNullOrEmpty(MediaKey) ? "<null>" : "***",
        OrNullMark(TapClientId),
        ShakeEnabled,
        AllowIDFAAccess,
        OrNullMark(ATags));

    private static string OrNullMark(string? value) => string.IsNullOrEmpty(value) ? "<null>" : value;
}
