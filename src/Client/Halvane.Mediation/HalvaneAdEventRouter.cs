using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Logging;

namespace Halvane.Mediation;

/// <summary>
/// Routes the platform's native event texts to the loaded adverts by handle id. The platform sends
/// them through the engine's message delivery to the persistent object
/// <see cref="CallbackObjectName"/>. The table is used on the main thread only and holds weak
/// references, so an advert nobody keeps drops out of routing.
/// </summary>
internal static partial class HalvaneAdEventRouter
{
    public const string CallbackObjectName = "HalvaneMediationEventReceiver";

    private static readonly Dictionary<string, WeakReference<HalvaneAd>> Ads = new(StringComparer.Ordinal);
    private static bool _receiverInitialized;

    /// <summary>How many adverts are routed (collected ones included until an event finds them gone).</summary>
    internal static int RegisteredCount => Ads.Count;

    public static void Register(string? handleId, HalvaneAd? ad)
    {
        if (ad is null || string.IsNullOrEmpty(handleId))
        {
            return;
        }

        EnsureReceiver();
        Ads[handleId] = new WeakReference<HalvaneAd>(ad);
    }

    public static void Unregister(string? handleId)
    {
        if (!string.IsNullOrEmpty(handleId))
        {
            Ads.Remove(handleId);
        }
    }

    public static void HandleNativeEvent(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return;
        }

        NativeEventPayload? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<NativeEventPayload>(payload);
        }
        catch (JsonException ex)
        {
            EngineLog.Warning("[Halvane] Failed to parse native ad event: " + ex.Message + "\n" + payload);
            return;
        }

        if (parsed is null || string.IsNullOrEmpty(parsed.Handle) || string.IsNullOrEmpty(parsed.EventName))
        {
            return;
        }

        var handleId = parsed.Handle;
        var nativeEvent = new HalvaneNativeEvent(parsed.EventName, parsed.AdType, parsed.Data?.ToEventData());
        if (HalvaneSdk.IsMainThread)
        {
            Deliver(handleId, nativeEvent);
            return;
        }

        // The table is not thread-safe: off the main thread even the look-up waits for it.
        HalvaneSdk.DispatchToMainThread(() => Deliver(handleId, nativeEvent));
    }

    private static void Deliver(string handleId, HalvaneNativeEvent nativeEvent)
    {
        if (!Ads.TryGetValue(handleId, out var entry))
        {
            return;
        }

        if (!entry.TryGetTarget(out var ad))
        {
            Ads.Remove(handleId);
            return;
        }

        ad.HandleNativeEvent(nativeEvent);
    }

    private static void EnsureReceiver()
    {
        if (_receiverInitialized)
        {
            return;
        }

        if (!HalvaneSdk.IsMainThread)
        {
            HalvaneSdk.DispatchToMainThread(EnsureReceiver);
            return;
        }

        if (SceneObject.Find(CallbackObjectName) is null)
        {
            var receiver = new SceneObject(CallbackObjectName);
            receiver.MarkPersistent();
            receiver.AddComponent<HalvaneAdEventReceiver>();
        }

        _receiverInitialized = true;
    }
}
