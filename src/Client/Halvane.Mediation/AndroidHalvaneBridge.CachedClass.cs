using Platform.Android;

namespace Halvane.Mediation;

internal sealed partial class AndroidHalvaneBridge
{
    /// <summary>The bridge class's handle and the Android runtime it was found in.</summary>
    private sealed record CachedClass(SimulatedAndroid? Runtime, AndroidClass Class);
}
