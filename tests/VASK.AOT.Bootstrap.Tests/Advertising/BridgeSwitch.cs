using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Halvane.Mediation;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// The SDK facade's platform bridge for this test process: the real Android bridge, except that a
/// test may make the start of a rewarded show throw. The facade takes its bridge once, on first
/// use, so it is put in place when the test assembly loads.
/// </summary>
public class BridgeSwitch : DispatchProxy
{
    private readonly IHalvanePlatformBridge _real = new AndroidHalvaneBridge();

    /// <summary>The bridge the facade uses.</summary>
    internal static BridgeSwitch Installed { get; private set; } = null!;

    /// <summary>Thrown by the next rewarded one-step shows while set.</summary>
    public Exception? ShowFailure { get; set; }

#pragma warning disable CA2255 // the facade must meet this bridge before anything else touches it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        var bridge = Create<IHalvanePlatformBridge, BridgeSwitch>();
        Installed = (BridgeSwitch)(object)bridge;
        HalvanePlatformBridgeFactory.OverrideForTesting(bridge);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (targetMethod.Name == nameof(IHalvanePlatformBridge.ShowRewardVideoAutoAd) && ShowFailure is { } failure)
        {
            throw failure;
        }

        try
        {
            return targetMethod.Invoke(_real, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}
