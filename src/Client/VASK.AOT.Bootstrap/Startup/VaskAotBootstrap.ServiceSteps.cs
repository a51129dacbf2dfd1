using Platform.Engine.Logging;

namespace VASK.AOT.Bootstrap;

// The points of the chain where the steps that reach the client's services go: the advertising
// start, the rewarded placements, the account steps, the save-state rules of the first scene and
// the cloud-save rule of the failure handler. The account steps and the save-state rules do
// nothing yet.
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

    /// <summary>TapTap set-up, login and compliance, the session and server choice, cloud save, the player core and the store.</summary>
    private static Task RunAccountStepsAsync(VaskTapSdkSettings settings)
    {
        _ = settings;
        return Task.CompletedTask;
    }

    /// <summary>The first scene the player's saves ask for: false for "Home"; none when no save-state rule applies.</summary>
    private static bool? SaveStateFirstScene() => null;

    /// <summary>Errors that keep retry even after program modules were loaded.</summary>
    private static bool KeepsRetryAfterCodeLoading(Exception error)
    {
        _ = error;
        return false;
    }
}
