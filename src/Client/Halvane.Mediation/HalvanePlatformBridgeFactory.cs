namespace Halvane.Mediation;

/// <summary>Makes the one platform bridge of the process.</summary>
internal static class HalvanePlatformBridgeFactory
{
    private static readonly object Gate = new();
    private static IHalvanePlatformBridge? _instance;

    /// <summary>The cached bridge, else a new Android bridge (its constructor makes no platform call).</summary>
    public static IHalvanePlatformBridge Create()
    {
        lock (Gate)
        {
            return _instance ??= new AndroidHalvaneBridge();
        }
    }

    /// <summary>Replaces the cached bridge. <see cref="HalvaneSdk"/> reads it once, on its first use.</summary>
    internal static void OverrideForTesting(IHalvanePlatformBridge? customBridge)
    {
        lock (Gate) { _instance = customBridge; }
    }
}
