namespace Halvane.Mediation;

/// <summary>Holds the configuration applied by the last initialisation that reached the platform, and makes ad loaders.</summary>
public static class HalvaneAdManager
{
    private static readonly object StateLock = new();
    private static HalvaneAdConfig? _currentConfig;

    /// <summary>The applied configuration, or null.</summary>
    public static HalvaneAdConfig? CurrentConfig
    {
        get { lock (StateLock) { return _currentConfig; } }
    }

    /// <summary>A new ad loader on the SDK's platform bridge.</summary>
    public static HalvaneAdNative CreateAdNative() => CreateAdNative(HalvaneSdk.GetBridge());

    internal static HalvaneAdNative CreateAdNative(IHalvanePlatformBridge? bridge) => new(bridge!);

    internal static void ApplyConfig(HalvaneAdConfig? config)
    {
        lock (StateLock) { _currentConfig = config; }
    }

    internal static void Clear()
    {
        lock (StateLock) { _currentConfig = null; }
    }
}
