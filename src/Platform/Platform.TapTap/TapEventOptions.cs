namespace Platform.TapTap;

/// <summary>Options of the analytics module.</summary>
public sealed record TapEventOptions : ITapModuleOptions
{
    public string Channel { get; init; } = string.Empty;

    /// <summary>Sends events to TapTap at all.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Records in-app purchases without a call of the game.</summary>
    public bool EnableAutoIapEvent { get; init; } = true;

    /// <summary>Records a device log-in at every launch without a call of the game.</summary>
    public bool EnableAutoDeviceLogin { get; init; } = true;

    public bool CollectAdvertiserId { get; init; } = true;

    /// <summary>Reads the device's OAID through reflection.</summary>
    public bool ReadOaidByReflection { get; init; } = true;
}
