using System.Text.Json.Serialization;

namespace Halvane.Mediation;

internal static partial class HalvaneAdEventRouter
{
    /// <summary>The JSON of one native event.</summary>
    internal sealed class NativeEventPayload
    {
        [JsonPropertyName("handle")]
        public string? Handle { get; set; }

        [JsonPropertyName("eventName")]
        public string? EventName { get; set; }

        [JsonPropertyName("adType")]
        public string? AdType { get; set; }

        /// <summary>Absent in most events; a "reward" event without it raises nothing.</summary>
        [JsonPropertyName("data")]
        public NativeEventPayloadData? Data { get; set; }
    }
}
