namespace VASK.AOT.Bootstrap;

/// <summary>The payment test settings record ("VASK/PaymentTestSettings"). Nothing in the client asks it; both views answer false.</summary>
public sealed class MiningPaymentTestSettings
{
    public const string ResourcesPath = "VASK/PaymentTestSettings";

#pragma warning disable IDE0044, CS0649, CS0169, IDE0051, IDE0052 // filled from the stored record, and never consulted
    private bool _enabled;
#pragma warning restore IDE0044, CS0649, CS0169, IDE0051, IDE0052

    public bool Enabled => false;

    public static bool IsEnabled()
    {
        _ = Platform.Engine.BuiltIn.BuiltInResources.LoadSettings<MiningPaymentTestSettings>(ResourcesPath);
        return false;
    }
}
