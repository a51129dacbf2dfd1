using Platform.Android;
using Platform.Android.Advertising;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// The advertising SDK's Android-side bridge class, answering nothing by itself: it keeps each
/// initialisation's and each rewarded show's listener so the test plays the platform's outcomes
/// in the order it wants.
/// </summary>
internal sealed class ScriptedAdvertisingClass : JavaClass
{
    public ScriptedAdvertisingClass()
        : base(HalvaneJavaBridgeContract.ClassName)
    {
    }

    public List<AndroidProxy> Initializations { get; } = [];

    public List<(SimulatedAdRequest? Request, AndroidProxy Listener)> Shows { get; } = [];

    public override bool IsSecretArgument(string method, int index) => method == "initializeAsync" && index == 5;

    public override object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "initializeAsync":
                Initializations.Add((AndroidProxy)args[9]!);
                return null;
            case "requestPermissionIfNeeded":
                return null;
            case "showRewardVideoAutoAd":
                Shows.Add((SimulatedAdRequest.From(args[0] as SimulatedJsonObject), (AndroidProxy)args[1]!));
                return null;
            default:
                return base.CallStatic(method, args);
        }
    }
}
