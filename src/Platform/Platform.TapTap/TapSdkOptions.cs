namespace Platform.TapTap;

/// <summary>The SDK's core options. The client token is a credential and never appears in <see cref="ToString"/>.</summary>
public sealed record TapSdkOptions
{
    public string ClientId { get; init; } = string.Empty;

    public string ClientToken { get; init; } = string.Empty;

    public TapRegion Region { get; init; } = TapRegion.ChinaMainland;

    public TapLanguage PreferredLanguage { get; init; } = TapLanguage.Auto;

    /// <summary>Orientation of the SDK's screens: 0 follows the game, 1 portrait, 2 landscape.</summary>
    public int ScreenOrientation { get; init; }

    /// <summary>Writes the SDK's own diagnostics to the engine log.</summary>
    public bool EnableLog { get; init; }

    public override string ToString() =>
        $"TapSdkOptions {{ ClientId = {ClientId}, Region = {Region}, PreferredLanguage = {PreferredLanguage}, ScreenOrientation = {ScreenOrientation}, EnableLog = {EnableLog} }}";
}
