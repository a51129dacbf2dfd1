namespace VASK.AOT.Bootstrap;

/// <summary>Where downloaded code gets the store.</summary>
public static class VaskTapIapBridgeProvider
{
    public static IVaskTapIapRuntime GetOrCreate() => VaskTapIapRuntime.GetOrCreate();
}
