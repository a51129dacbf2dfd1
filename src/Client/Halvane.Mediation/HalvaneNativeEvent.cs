namespace Halvane.Mediation;

/// <summary>One event the platform reported for an advert.</summary>
internal readonly record struct HalvaneNativeEvent
{
    public HalvaneNativeEvent(string? eventName, string? adType, HalvaneNativeEventData? data)
    {
        EventName = eventName ?? string.Empty;
        AdType = adType ?? string.Empty;
        Data = data;
    }

    public string EventName { get; }

    /// <summary>The advert's kind as the platform names it; not used for routing.</summary>
    public string AdType { get; }

    public HalvaneNativeEventData? Data { get; }
}
