using System.Text;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Android.Advertising;

/// <summary>
/// Reports a loaded advert's events as the SDK does for adverts shown by id: one JSON text per
/// event, sent by name to the event receiver object through the engine's message delivery.
/// </summary>
internal sealed class NativeEventPresentation(SimulatedAd ad) : IAdPresentation
{
    public void Shown() => Send("show");

    public void Clicked() => Send("click");

    public void RewardEarned() => Send("reward", rewarded: true);

    public void Closed() => Send("close");

    /// <summary>The event text: handle, event name, advert kind and, for a reward, its details.</summary>
    internal static string EventJson(SimulatedAd ad, string eventName, bool rewarded)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("handle", ad.Id);
            writer.WriteString("eventName", eventName);
            writer.WriteString("adType", ad.Kind.EventName);
            if (rewarded)
            {
                writer.WriteStartObject("data");
                writer.WriteBoolean("rewardVerify", true);
                writer.WriteNumber("rewardAmount", ad.Request?.RewardAmount ?? 0);
                writer.WriteString("rewardName", ad.Request?.RewardName ?? string.Empty);
                writer.WriteNumber("code", 0);
                writer.WriteString("message", string.Empty);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Send(string eventName, bool rewarded = false) =>
        MessageBus.Send(HalvaneJavaBridgeContract.EventReceiverObject, HalvaneJavaBridgeContract.EventReceiverMethod, EventJson(ad, eventName, rewarded));
}
