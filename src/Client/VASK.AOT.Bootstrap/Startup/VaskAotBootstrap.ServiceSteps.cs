namespace VASK.AOT.Bootstrap;

// The points of the chain where the steps that reach the client's services go: the advertising
// start, the rewarded placements, the account steps, the save-state rules of the first scene and
// the cloud-save rule of the failure handler. They do nothing yet.
public sealed partial class VaskAotBootstrap
{
    /// <summary>Starts the advertising SDK right after consent.</summary>
    private static void StartAdvertising()
    {
    }

    /// <summary>Installs the rewarded-advert placements once the release is up.</summary>
    private static void ConfigureRewardedAdPlacements()
    {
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
