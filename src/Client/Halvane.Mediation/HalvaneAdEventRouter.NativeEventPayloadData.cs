/*
 * Receives the optional data object that System.Text.Json reads from a native event and converts
 * it for delivery to the advert.
 */
using System.Text.Json.Serialization;

namespace Halvane.Mediation;

internal static partial class HalvaneAdEventRouter
{
    /// <summary>The "data" object of a native event; missing fields read as false, 0 or empty.</summary>
    internal sealed class NativeEventPayloadData
    {
        [JsonPropertyName("rewardVerify")]
        public bool RewardVerify { get; set; }

        [JsonPropertyName("rewardAmount")]
        public int RewardAmount { get; set; }

        [JsonPropertyName("rewardName")]
        public string? RewardName { get; set; }

        [JsonPropertyName("code")]
        public int Code { get; set; }

        [JsonPropertyName("message")]
        public string? Message { get; set; }

        /// <summary>
        /// HandleNativeEvent calls this only when data is present; otherwise the event carries
        /// null. Values are passed on unchecked.
        /// </summary>
        public HalvaneNativeEventData ToEventData() => new(RewardVerify, RewardAmount, RewardName, Code, Message);
    }
}
