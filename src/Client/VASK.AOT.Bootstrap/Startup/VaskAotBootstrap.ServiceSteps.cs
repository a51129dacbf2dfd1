using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap;

// The points of the chain where the steps that reach the client's services go: the advertising
// start, the rewarded placements, the account steps, the save-state rules of the first scene and
// the cloud-save rule of the failure handler.
public sealed partial class VaskAotBootstrap
{
    /// <summary>
    /// Starts the advertising SDK right after consent. Adverts are not needed to play, so the
    /// answer is not looked at: the runtime logs its own failures and start-up goes on.
    /// </summary>
    private static void StartAdvertising() => _ = VaskAdSdkRuntime.InitializeAfterPrivacyConsent();

    /// <summary>
    /// Installs the rewarded-advert placements once the release is up: the resource package's
    /// record when it holds a valid one, else the built-in placements.
    /// </summary>
    private static void ConfigureRewardedAdPlacements()
    {
        if (VaskAdPlacementSettingsLoader.TryLoad(out var catalog, out var error))
        {
            VaskAdSdkRuntime.ConfigureRewardedPlacements(catalog);
            return;
        }

        EngineLog.Warning("[VASK.Ad] " + error + " Using built-in rewarded placement settings.");
        _ = VaskAdSdkRuntime.UseBuiltInRewardedPlacements();
    }

    /// <summary>
    /// The first scene the player's saves ask for: "Home" (false) once a local save exists, or once
    /// cloud save knows the pair is not a new account waiting for its first save; none otherwise.
    /// </summary>
    private static bool? SaveStateFirstScene()
    {
        if (File.Exists(VaskTapCloudSaveRuntime.LocalSavePath))
        {
            return false;
        }

        if (VaskTapCloudSaveRuntime.Instance is { NewAccountInitializationPending: false })
        {
            return false;
        }

        return null;
    }

    /// <summary>A cloud-save failure never counts as a failure after code loading: the network may come back.</summary>
    private static bool KeepsRetryAfterCodeLoading(Exception error) => error is VaskCloudSaveException;
}
