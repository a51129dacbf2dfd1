using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace VASK.AOT.Bootstrap;

// The account steps between the game entry switch and the first scene: TapTap set-up, login and
// compliance, the session with the player's server choice, cloud save, the downloaded player core
// and the store. Each service's own runtime skips an initialisation that already ran, so a retry
// runs every step again without setting anything up twice.
public sealed partial class VaskAotBootstrap
{
    internal const string PlayerCoreTypeName = "VASK.Mining.Presentation.MiningPlayerCoreCoordinator, VASK.Mining.Presentation";
    internal const string PlayerCoreMethodName = "InitializeAsync";

    /// <summary>Cloud save's server when the session is switched off.</summary>
    internal const string OfflineServerId = "s001";

    /// <summary>Runs the account steps; false when the player chose to quit in a prompt (the application is closing).</summary>
    private async Task<bool> RunAccountStepsAsync(VaskTapSdkSettings settings)
    {
        var tapRuntime = VaskTapSdkRuntime.GetOrCreate();
        tapRuntime.Initialize(settings);
        var account = await EnsureLoginAndComplianceAsync(tapRuntime);
        if (account is null)
        {
            return false;
        }

        tapRuntime.SetEventUser(account);
        var sessionSettings = BuiltInResources.LoadSettings<VaskSessionSettings>(VaskSessionSettings.ResourcesPath)
            ?? throw MissingRecord(VaskSessionSettings.ResourcesPath);
        sessionSettings.ValidateRuntime();

        IVaskSessionRuntimeV1? session = null;
        if (sessionSettings.Enabled)
        {
            session = await StartSessionAndChooseServerAsync(sessionSettings, account);
        }

        var cloudSave = VaskTapCloudSaveRuntime.GetOrCreate();
        cloudSave.Initialize();
        var accountId = !string.IsNullOrWhiteSpace(account.UnionId) ? account.UnionId : account.OpenId ?? string.Empty;
        var playerSelected = session is { IsPlayerSelected: true };
        cloudSave.SetPlayerIdentity(accountId, playerSelected ? session!.ServerId : OfflineServerId);
        _accessView!.ShowStatus("云存档", "正在同步主存档...");
        await cloudSave.SyncOnBootAsync();

        if (playerSelected)
        {
            _accessView.ShowStatus("玩家数据", "正在同步玩家资产...");
            await InitializePlayerCoreAsync(FindProgramType);
        }

        if (sessionSettings.Enabled)
        {
            var store = VaskTapIapRuntime.GetOrCreate();
            _ = await store.LoadPublishedCatalogAsync(CancellationToken.None);
            store.ConfigureProducts(VaskTapProductCatalog.BuildDefinitions());
            store.Initialize(settings);
        }

        _accessView.ShowStatus("登录完成", "正在进入游戏...");
        return true;
    }

    /// <summary>The session start with the TapTap token, the visible servers in order, the player's choice and its role.</summary>
    private async Task<IVaskSessionRuntimeV1> StartSessionAndChooseServerAsync(VaskSessionSettings sessionSettings, TapAccount account)
    {
        _accessView!.ShowStatus("账号会话", "正在检查账号登录设备...");
        var session = VaskSessionRuntimeBridge.Current ?? VaskSessionRuntime.GetOrCreate(sessionSettings, _sessionBlockViewTemplate);
        if (account.AccessToken is not { } token)
        {
            throw new VaskSessionException("INVALID_CREDENTIAL", "TapTap login has no access token.", null, null);
        }

        var credential = new VaskSessionCredential(token.Kid, token.TokenType, token.MacKey, token.MacAlgorithm);
        await session.StartSessionAsync(credential, CancellationToken.None);
        var servers = OrderVisibleServers(await session.LoadGameServersAsync(CancellationToken.None));
        var roles = await session.LoadPlayerRolesAsync(CancellationToken.None);
        var serverId = await _accessView.WaitForServerSelectionAsync(servers, roles);
        _ = await session.SelectPlayerRoleAsync(serverId, CancellationToken.None);
        return session;
    }

    /// <summary>
    /// The servers the player may see: recommended ones first, then by sort order, then by id by
    /// character code ("S10" before "s1"); equal servers keep their order.
    /// </summary>
    internal static IReadOnlyList<VaskGameServer?> OrderVisibleServers(IReadOnlyList<VaskGameServer?>? servers) =>
        (servers ?? [])
            .OfType<VaskGameServer>()
            .Where(server => server.clientVisible)
            .OrderByDescending(server => server.recommended)
            .ThenBy(server => server.sortOrder)
            .ThenBy(server => server.serverId, StringComparer.Ordinal)
            .ToList<VaskGameServer?>();

    /// <summary>
    /// Login until it works, then compliance until it passes or the player leaves; none when the
    /// player chose to quit (the application is closing). An error of the compliance step itself
    /// is not answered here.
    /// </summary>
    private async Task<TapAccount?> EnsureLoginAndComplianceAsync(VaskTapSdkRuntime tapRuntime)
    {
        TapAccount? account = null;
        while (true)
        {
            if (account is null)
            {
                _accessView!.ShowStatus("TapTap 登录", "正在检查 TapTap 登录状态...");
                try
                {
                    account = await tapRuntime.GetOrLoginAsync();
                }
                catch (Exception error)
                {
                    EngineLog.Warning("[VASK TapSDK] Login failed: " + error.Message);
                    var answer = await _accessView.WaitForRetryAsync("TapTap 登录失败", "必须登录 TapTap 账号后才能进入游戏。请检查网络或重新授权。", "重新登录");
                    if (answer != VaskBootAccessAction.Primary)
                    {
                        VaskApplicationExit.Quit();
                        return null;
                    }

                    continue;
                }
            }

            _accessView!.ShowStatus("合规认证", "正在进行实名认证与防沉迷检查...");
            var result = await tapRuntime.RunComplianceAsync(account);
            switch (result.Status)
            {
                case VaskComplianceStatus.Passed:
                    return account;
                case VaskComplianceStatus.RestartLogin:
                    tapRuntime.LogOut();
                    account = null;
                    break;
                case VaskComplianceStatus.AccessRestricted:
                    await _accessView.WaitForExitAsync("暂时无法进入游戏", "当前账号暂时无法进入游戏，请确认实名与防沉迷状态。");
                    VaskApplicationExit.Quit();
                    return null;
                default:
                    var retry = await _accessView.WaitForRetryAsync("合规认证未完成", "实名认证或防沉迷检查未完成，请检查网络后重试。", "重试认证");
                    if (retry != VaskBootAccessAction.Primary)
                    {
                        VaskApplicationExit.Quit();
                        return null;
                    }

                    break;
            }
        }
    }

    /// <summary>Initialises the downloaded code's player core, found by name among the loaded modules.</summary>
    private static async Task InitializePlayerCoreAsync(Func<string, Type?> findType)
    {
        var method = findType(PlayerCoreTypeName)
            ?.GetMethod(PlayerCoreMethodName, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, [typeof(CancellationToken)])
            ?? throw new InvalidOperationException("Player core coordinator is unavailable.");
        if (method.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, binder: null, [CancellationToken.None], culture: null) is not Task task)
        {
            throw new InvalidOperationException("Player core coordinator returned an invalid operation.");
        }

        await task;
    }
}
