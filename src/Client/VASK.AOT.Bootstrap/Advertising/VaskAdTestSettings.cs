using Platform.Engine.BuiltIn;

namespace VASK.AOT.Bootstrap;

/// <summary>A stored switch for advert tests ("VASK/AdTestSettings"); this client never turns it on.</summary>
public sealed class VaskAdTestSettings
{
    public const string ResourcesPath = "VASK/AdTestSettings";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private bool _enabled;
#pragma warning restore IDE0044, CS0649

    /// <summary>Stored, but always off in this client.</summary>
    public bool Enabled => _enabled && false;

    /// <summary>Loads the record and answers its switch: always false.</summary>
    public static bool IsEnabled()
    {
        try
        {
            return BuiltInResources.LoadSettings<VaskAdTestSettings>(ResourcesPath)?.Enabled ?? false;
        }
        catch (SettingsRecordException)
        {
            return false;
        }
    }
}
