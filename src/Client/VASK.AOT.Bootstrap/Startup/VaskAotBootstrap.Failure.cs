using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap;

// The one failure handler of the boot chain and the required-update prompt.
public sealed partial class VaskAotBootstrap
{
    internal const string StartFailedText = "游戏启动失败，请检查网络后重试。";
    internal const string FailedAfterCodeLoadingText = "代码加载后启动失败，请重新启动游戏。";

    /// <summary>Shows what the player can do after an error of the chain; never throws.</summary>
    internal async Task HandleFailureAsync(Exception error)
    {
        try
        {
            switch (error)
            {
                case HotUpdatePlayerVersionException tooOld:
                    EngineLog.Warning("[VASK.HotUpdate] Player update required: " + tooOld.Message);
                    await ShowRequiredUpdateAsync(tooOld);
                    return;
                case VaskSessionException { IsRestricted: true }:
                    // The session runtime's blocking dialog owns the screen and its buttons.
                    SetFailureActionsVisible(false, false);
                    return;
            }

            EngineLog.Exception(error);
            // Once modules are loaded only quitting is offered, except for a cloud-save failure. A
            // failed manifest fetch before loading therefore shows both buttons, while a missing
            // player core after loading shows quit alone.
            var afterCodeLoading = ModulesLoaded() && !KeepsRetryAfterCodeLoading(error);
            ShowHotUpdatePanel(afterCodeLoading ? FailedAfterCodeLoadingText : StartFailedText, 0);
            SetFailureActionsVisible(!afterCodeLoading, true);
        }
        catch (Exception handlerError)
        {
            // A prompt replaced while pending, or a scene without its dialog: keep a way out.
            EngineLog.Exception(handlerError);
            SetFailureActionsVisible(false, true);
        }
    }

    private async Task ShowRequiredUpdateAsync(HotUpdatePlayerVersionException error)
    {
        HideHotUpdatePanel();
        var address = BuiltInResources.LoadSettings<HotUpdateBootstrapSettings>(SettingsPath)?.ResolveUpdateUrl(HotUpdateStartup.RuntimePlatformName) ?? string.Empty;
        var message = "当前版本 " + error.PlayerVersion + " 已停止支持，请更新至 " + error.MinimumPlayerVersion + " 或更高版本后继续游戏。";
        if (Uri.TryCreate(address, UriKind.Absolute, out var updateAddress)
            && (string.Equals(updateAddress.Scheme, Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase)
                || string.Equals(updateAddress.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)))
        {
            var opened = true;
            while (true)
            {
                var prompt = _accessView!.WaitForRetryAsync("需要更新游戏", message, "前往更新");
                if (!opened)
                {
                    // The prompt comes back either way; without a browser it tells where the store page is.
                    _accessView.ShowNotOpened(updateAddress.AbsoluteUri);
                }

                var answer = await prompt;
                if (answer != VaskBootAccessAction.Primary)
                {
                    VaskApplicationExit.Quit();
                    return;
                }

                opened = AppInfo.OpenUrl(updateAddress.AbsoluteUri);
            }
        }

        await _accessView!.WaitForExitAsync("需要更新游戏", message);
        VaskApplicationExit.Quit();
    }
}
