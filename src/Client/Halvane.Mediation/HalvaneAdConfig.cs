using System.Globalization;

namespace Halvane.Mediation;

/// <summary>The SDK's configuration, built with <see cref="Builder"/>. Immutable once built.</summary>
public sealed partial class HalvaneAdConfig
{
    // Only the builder makes configurations; it passes its values in declared order.
    private HalvaneAdConfig(
        long mediaId,
        string? mediaName,
        string? mediaKey,
        string? gameChannel,
        string? subChannel,
        bool debugEnabled,
        string? tapClientId,
        bool shakeEnabled,
        string? customConfigJson,
        string? dataJson,
        bool allowIDFAAccess,
        string? aTags,
        string? legacyAppId)
    {
        MediaId = mediaId;
        MediaName = mediaName;
        MediaKey = mediaKey;
        GameChannel = string.IsNullOrEmpty(gameChannel) ? "default" : gameChannel;
        SubChannel = subChannel;
        DebugEnabled = debugEnabled;
        TapClientId = tapClientId;
        ShakeEnabled = shakeEnabled;
        CustomConfigJson = customConfigJson;
        DataJson = dataJson;
        AllowIDFAAccess = allowIDFAAccess;
        ATags = aTags;
        LegacyAppId = legacyAppId;
    }

    /// <summary>The media id registered with the advertising platform.</summary>
    public long MediaId { get; }

    public string? MediaName { get; }

    /// <summary>The application's media key, a credential: never part of any diagnostic text.</summary>
    public string? MediaKey { get; }

    /// <summary>The distribution channel; "default" when none was given.</summary>
    public string GameChannel { get; }

    public string? SubChannel { get; }

    /// <summary>Whether the platform SDK logs.</summary>
    public bool DebugEnabled { get; }

    /// <summary>The TapTap client id handed to the platform SDK.</summary>
    public string? TapClientId { get; }

    /// <summary>Whether shake-to-interact adverts are allowed.</summary>
    public bool ShakeEnabled { get; }

    public string? CustomConfigJson { get; }

    /// <summary>Data JSON for the platform; sent in place of <see cref="CustomConfigJson"/> when not empty.</summary>
    public string? DataJson { get; }

    /// <summary>Permission to read the advertising identifier.</summary>
    public bool AllowIDFAAccess { get; }

    public string? ATags { get; }

    /// <summary>The application id of the older form, kept for <see cref="Builder.WithAppId"/>.</summary>
    internal string? LegacyAppId { get; }

    /// <summary>A builder holding the same values.</summary>
    public Builder ToBuilder() => new Builder()
        .WithMediaId(MediaId)
        .WithMediaName(MediaName)
        .WithMediaKey(MediaKey)
        .WithGameChannel(GameChannel)
        .WithSubChannel(SubChannel)
        .EnableDebug(DebugEnabled)
        .WithTapClientId(TapClientId)
        .ShakeEnabled(ShakeEnabled)
        .WithCustomConfigJson(CustomConfigJson)
        .WithDataJson(DataJson)
        .AllowIDFAAccess(AllowIDFAAccess)
        .WithATags(ATags)
        .WithAppId(LegacyAppId);

    internal HalvanePlatformInitOptions ToPlatformOptions() => new()
    {
        AppId = LegacyAppId,
        MediaId = MediaId,
        Channel = GameChannel,
        SubChannel = SubChannel,
        EnableLog = DebugEnabled,
        MediaName = MediaName,
        MediaKey = MediaKey,
        TapClientId = TapClientId,
        ShakeEnabled = ShakeEnabled,
        CustomConfigJson = CustomConfigJson,
        DataJson = DataJson,
        AllowIDFAAccess = AllowIDFAAccess,
        ATags = ATags,
    };

    /// <summary>The configuration without its media key.</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "HalvaneAdConfig(MediaId={0}, MediaName={1}, GameChannel={2}, SubChannel={3}, DebugEnabled={4}, TapClientId={5}, ShakeEnabled={6})",
        MediaId,
        MediaName,
        GameChannel,
        SubChannel,
        DebugEnabled,
        string.IsNullOrEmpty(TapClientId) ? "<null>" : TapClientId,
        ShakeEnabled);
}
