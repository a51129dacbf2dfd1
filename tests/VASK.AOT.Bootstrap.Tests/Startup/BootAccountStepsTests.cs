/*
 * Each test prepares the in-process services (a scripted compliance answer, a cloud archive, a
 * server list), starts a boot run through AccountBootFixture and plays the user while frames are
 * pumped, then checks the scene, dialog, log and service records. The run's task is kept rather
 * than awaited at once, because it may stop at a prompt that the test itself has to answer.
 * Scripts and failures are set before the step that reads them. The services outlive a single
 * test, so checks go by the fixture's own new account, and shared state that a test changes is put
 * back.
 */
using System.Text;
using Platform.Engine.Logging;
using Platform.Engine;
using Services.Session;
using Services.TapTap;
using VASK.AOT.Bootstrap.Tests.CloudSave;
using VASK.AOT.Bootstrap.Tests.TapTap;
using VASK.Mining.Presentation;

namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>
/// The account steps of a boot run through the real boot scene against the in-process session,
/// TapTap and commerce services: login and compliance with their prompts, the session and the
/// server choice, cloud save, the player core, the store and the first scene.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class BootAccountStepsTests : IClassFixture<TapServicesFixture>
{
    /// <summary>
    /// The archive name expected once server s001 is bound, and also when the session is disabled
    /// and no server is chosen.
    /// </summary>
    private const string ArchiveName = "quendry_s001_main";

    /// <summary>
    /// One instance serves all tests of the class, while xUnit builds a new test class object for
    /// each test.
    /// </summary>
    private readonly TapServicesFixture _services;

    public BootAccountStepsTests(TapServicesFixture services) => _services = services;

    [Fact]
    public void A_new_account_passes_every_step_and_enters_the_newhand_scene()
    {
        using var boot = new AccountBootFixture(_services.Services);
        // The counter is static and keeps counting across tests, so only its growth from this
        // baseline says anything.
        var coreRuns = MiningPlayerCoreCoordinator.InitializeCount;

        var run = boot.StartRun();
        // Only reads the list and leaves it open; RunToFirstScene then makes the choice that lets
        // the run go on.
        Assert.Equal(["Server_s001", "Server_s002", "Server_s003", "Server_s004"], boot.WaitForServers());
        boot.RunToFirstScene(run);

        Assert.Equal(VaskAotBootstrap.NewhandSceneName, boot.ActiveScene);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Contains(_services.Services.TapTap.EventUsers, user => user.UserId == boot.Account.OpenId);
        Assert.Contains(_services.Services.Session.RolesOf(boot.Account.OpenId), role => role.ServerId == "s001");
        Assert.Equal(ArchiveName, VaskTapCloudSaveRuntime.Instance!.ArchiveName);
        // This account has no archive in the cloud, so it still counts as new after the start-up
        // sync.
        Assert.True(VaskTapCloudSaveRuntime.Instance.NewAccountInitializationPending);
        Assert.Equal(coreRuns + 1, MiningPlayerCoreCoordinator.InitializeCount);
        Assert.NotNull(VaskTapIapRuntime.Instance);
        Assert.Equal(1, boot.LogCount("[VASK Tap IAP] Loaded published product catalog revision"));
        Assert.Equal(1, boot.LogCount("[VASK Tap IAP] Initializing the store with"));
        Assert.DoesNotContain(boot.Boot.Log.Lines, line => line.Level == LogLevel.Error);
    }

    /// <summary>
    /// Columns: whether the cloud holds an archive, the stored newhand mark (null stores none), and
    /// the expected scene. With an archive, mark 1 still leads to the newhand scene, while 0 or no
    /// mark leads home; without either, the newhand scene opens.
    /// </summary>
    public static TheoryData<bool, int?, string> FirstScenes => new()
    {
        // A main archive in the cloud becomes the local save during the start-up sync.
        { true, null, VaskAotBootstrap.HomeSceneName },
        { false, null, VaskAotBootstrap.NewhandSceneName },
        { true, 1, VaskAotBootstrap.NewhandSceneName },
        { true, 0, VaskAotBootstrap.HomeSceneName },
    };

    [Theory]
    [MemberData(nameof(FirstScenes))]
    public void The_first_scene_follows_the_newhand_mark_then_the_save_state(bool cloudArchive, int? newhandMark, string expected)
    {
        using var boot = new AccountBootFixture(_services.Services);
        if (cloudArchive)
        {
            // Added before the run starts, because the sync during start-up has to find it.
            _services.Services.TapTap.CloudArchives.AddArchive(boot.Account.OpenId, ArchiveName, CloudSyncFixture.Extra(3), Encoding.UTF8.GetBytes("{\"Version\":3}"));
        }

        if (newhandMark is { } mark)
        {
            Platform.Engine.Preferences.SetInt(VaskAotBootstrap.NewhandPendingAfterResetKey, mark);
        }

        boot.RunToFirstScene(boot.StartRun());

        Assert.Equal(expected, boot.ActiveScene);
        // Checked apart from the scene: with an archive and mark 1 the newhand scene opens, yet
        // the archive has still been written as the local save.
        Assert.Equal(cloudArchive, File.Exists(VaskTapCloudSaveRuntime.LocalSavePath));
    }

    [Fact]
    public void A_login_that_fails_twice_shows_the_login_prompt_twice_then_goes_on()
    {
        // With loginPanel set, the fixture approves no account in advance, so the SDK opens its
        // panel and the test can cancel it.
        using var boot = new AccountBootFixture(_services.Services, loginPanel: true);
        var run = boot.StartRun();

        // Each pass cancels one login and answers the failure prompt with retry, which brings the
        // status dialog and the panel back. The login after the loop is the third and succeeds, so
        // exactly two warnings are expected.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.Equal("正在检查 TapTap 登录状态...", boot.WaitForDialog("TapTap 登录"));
            boot.CancelLoginPanel();
            Assert.Equal("必须登录 TapTap 账号后才能进入游戏。请检查网络或重新授权。", boot.WaitForDialog("TapTap 登录失败"));
            Assert.Equal(["重新登录", "退出游戏"], boot.Boot.DialogButtons);
            boot.Answer("TapTap 登录失败", VaskBootAccessAction.Primary);
        }

        boot.LoginInPanel();
        boot.RunToFirstScene(run);

        Assert.Equal(2, boot.Boot.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[VASK TapSDK] Login failed: TapTap login was cancelled.", StringComparison.Ordinal)));
        Assert.Equal(VaskAotBootstrap.NewhandSceneName, boot.ActiveScene);
    }

    /// <summary>
    /// The prompt text also selects the setup: the login prompt is reached by cancelling the panel,
    /// the compliance prompt by an approved login followed by a scripted answer of 1200.
    /// </summary>
    [Theory]
    [InlineData("TapTap 登录失败")]
    [InlineData("合规认证未完成")]
    public void Quit_in_a_retry_prompt_closes_the_application_without_the_failure_handler(string prompt)
    {
        var login = prompt == "TapTap 登录失败";
        using var boot = new AccountBootFixture(_services.Services, loginPanel: login);
        if (!login)
        {
            _services.Services.TapTap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Answer(1200));
        }

        var run = boot.StartRun();
        if (login)
        {
            boot.CancelLoginPanel();
        }

        boot.Answer(prompt, VaskBootAccessAction.Secondary);
        boot.Until(() => run.IsCompleted, "the run ends");

        // Quitting is a normal end of the run: its task completes without an exception, no error
        // is logged, the failure panel stays hidden and the boot scene remains active.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(boot.Boot.Runtime.IsQuitRequested);
        Assert.False(boot.Boot.PanelShown);
        Assert.Empty(boot.Boot.Log.Messages(LogLevel.Error));
        Assert.Equal("Boot", boot.ActiveScene);
    }

    [Fact]
    public void Restart_login_logs_out_and_shows_the_login_status_again()
    {
        using var boot = new AccountBootFixture(_services.Services, loginPanel: true);
        var tap = _services.Services.TapTap;
        tap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Answer(1000));
        var run = boot.StartRun();
        boot.LoginInPanel();
        // The script may change only after the first check is recorded. Changed earlier, that
        // check would pass and no second login would be asked for.
        boot.Until(() => tap.ComplianceStartupsOf(boot.Account.OpenId).Count == 1, "the first compliance check");

        // Logged out: the stored account is gone, so the SDK asks for a login again.
        tap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Pass);
        Assert.Equal("正在检查 TapTap 登录状态...", boot.WaitForDialog("TapTap 登录"));
        boot.LoginInPanel();
        boot.RunToFirstScene(run);

        // One check for each login, both under the same account.
        Assert.Equal(2, tap.ComplianceStartupsOf(boot.Account.OpenId).Count);
    }

    [Fact]
    public void A_retryable_compliance_failure_then_retry_checks_the_same_account_again()
    {
        using var boot = new AccountBootFixture(_services.Services);
        var tap = _services.Services.TapTap;
        tap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Answer(1200));
        var run = boot.StartRun();

        Assert.Equal("实名认证或防沉迷检查未完成，请检查网络后重试。", boot.WaitForDialog("合规认证未完成"));
        Assert.Equal(["重试认证", "退出游戏"], boot.Boot.DialogButtons);
        // Changed while the prompt is still open, so the check started by the click below already
        // finds the passing script.
        tap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Pass);
        boot.Answer("合规认证未完成", VaskBootAccessAction.Primary);
        boot.RunToFirstScene(run);

        // The service records one union id per check; two equal entries show that the retry kept
        // the account.
        Assert.Equal([boot.Account.UnionId, boot.Account.UnionId], tap.ComplianceStartupsOf(boot.Account.OpenId));
    }

    [Fact]
    public void Restricted_access_shows_the_exit_prompt_and_quits()
    {
        using var boot = new AccountBootFixture(_services.Services);
        _services.Services.TapTap.ScriptCompliance(boot.Account.OpenId, TapTapComplianceScript.Answer(1030));
        var run = boot.StartRun();

        Assert.Equal("当前账号暂时无法进入游戏，请确认实名与防沉迷状态。", boot.WaitForDialog("暂时无法进入游戏"));
        // The only button is the primary one, which quits here instead of retrying as it does in
        // the other prompts.
        Assert.Single(boot.Boot.DialogButtons);
        // Showing the prompt must not quit by itself; the request comes only with the click.
        Assert.False(boot.Boot.Runtime.IsQuitRequested);
        boot.Answer("暂时无法进入游戏", VaskBootAccessAction.Primary);
        boot.Until(() => run.IsCompleted, "the run ends");

        Assert.True(boot.Boot.Runtime.IsQuitRequested);
        Assert.False(boot.Boot.PanelShown);
        Assert.Empty(boot.Boot.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_restricted_session_leaves_the_screen_to_the_block_dialog()
    {
        using var boot = new AccountBootFixture(_services.Services);
        // No socket message is sent, so the run has to meet the restriction by itself when it
        // starts the session.
        await _services.Services.Session.RestrictAccountAsync(boot.Account.OpenId, "账号受限", "账号已被限制登录。", DateTimeOffset.UtcNow.AddDays(1), notifySocket: false);
        try
        {
            var run = boot.StartRun();
            // The run ends without a server choice, so RunToFirstScene would not fit here.
            boot.Until(() => run.IsCompleted, "the run ends");

            Assert.True(VaskSessionRuntime.Instance!.BlockView!.SceneObject.ActiveInHierarchy);
            // Retry and quit are both hidden, as the block view takes over the screen.
            Assert.Equal((false, false), (boot.Boot.RetryShown, boot.Boot.QuitShown));
            Assert.False(boot.Boot.PanelShown);
            Assert.Empty(boot.Boot.Log.Messages(LogLevel.Error));
        }
        finally
        {
            // The session service is shared with other tests, so the restriction goes even when an
            // assertion fails.
            _services.Services.Session.LiftRestriction(boot.Account.OpenId);
        }
    }

    /// <summary>
    /// The data separates the sorting rules: z comes first despite order 9 because it is
    /// recommended, then a with order 0. S10 and s1 tie at 1, and 'S' (83) sorts before 's' (115);
    /// a comparison that ignores case would put s1 first. The hidden server has order 0 and must
    /// still be left out.
    /// </summary>
    [Fact]
    public void Servers_are_listed_recommended_first_then_by_sort_order_then_by_id_by_character_code()
    {
        WithServers(
            [
                Server("s1", sortOrder: 1),
                Server("S10", sortOrder: 1),
                Server("z", sortOrder: 9, recommended: true),
                Server("hidden", sortOrder: 0, visible: false),
                Server("a", sortOrder: 0),
            ],
            boot =>
            {
                // The task is dropped because no server is chosen and the run stays at the list.
                _ = boot.StartRun();
                Assert.Equal(["Server_z", "Server_a", "Server_S10", "Server_s1"], boot.WaitForServers());
            });
    }

    [Fact]
    public void With_every_server_hidden_the_failure_handler_answers_that_none_is_available()
    {
        WithServers(
            [Server("s001", sortOrder: 1, visible: false)],
            boot =>
            {
                var run = boot.StartRun();
                boot.Until(() => run.IsCompleted, "the run ends");

                Assert.Contains(boot.Boot.Log.Messages(LogLevel.Error), m => m.Contains("No visible game server is available.", StringComparison.Ordinal));
                // The tuple holds the progress text, then whether retry and quit are shown; this
                // failure leaves only quit.
                Assert.Equal((VaskAotBootstrap.FailedAfterCodeLoadingText, false, true), (boot.Boot.ProgressText, boot.Boot.RetryShown, boot.Boot.QuitShown));
            });
    }

    [Fact]
    public void A_disabled_session_skips_the_session_the_player_core_and_the_store_and_binds_cloud_save_to_s001()
    {
        using var boot = new AccountBootFixture(_services.Services, sessionEnabled: false);
        var coreRuns = MiningPlayerCoreCoordinator.InitializeCount;
        var run = boot.StartRun();
        // No server list appears without a session, so the test waits for the run and the scene
        // directly; RunToFirstScene would time out waiting for the list.
        boot.Until(() => run.IsCompleted, "the run ends");
        boot.Until(() => boot.ActiveScene == VaskAotBootstrap.NewhandSceneName, "the first scene");

        Assert.Null(VaskSessionRuntime.Instance);
        Assert.Empty(_services.Services.Session.RolesOf(boot.Account.OpenId));
        Assert.Equal(ArchiveName, VaskTapCloudSaveRuntime.Instance!.ArchiveName);
        Assert.Equal(coreRuns, MiningPlayerCoreCoordinator.InitializeCount);
        Assert.Null(VaskTapIapRuntime.Instance);
    }

    [Fact]
    public void A_cloud_save_failure_after_code_loading_still_offers_retry_and_the_retry_goes_through()
    {
        using var boot = new AccountBootFixture(_services.Services);
        // Fails just the next list call for this account, so the first run breaks in cloud save
        // and the retry gets through.
        _services.Services.TapTap.CloudArchives.FailNext(boot.Account.OpenId, TapTapCloudOperation.List);
        var run = boot.StartRun();
        boot.ChooseServer("s001");
        boot.Until(() => run.IsCompleted, "the run ends");

        // Unlike the failures that leave only quit, this one keeps the retry button although the
        // code is already loaded.
        Assert.Equal((VaskAotBootstrap.StartFailedText, true, true), (boot.Boot.ProgressText, boot.Boot.RetryShown, boot.Boot.QuitShown));
        Assert.Contains(boot.Boot.Log.Messages(LogLevel.Error), m => m.Contains(nameof(VaskCloudSaveException), StringComparison.Ordinal));

        // The retry asks login (the stored account), compliance and the server again, and sets nothing up twice.
        boot.Boot.Click("Canvas/RetryButton");
        // The button starts its run without handing out a task, so a completed one is passed and
        // the wait rests on the scene.
        boot.RunToFirstScene(Task.CompletedTask);
        Assert.Equal(VaskAotBootstrap.NewhandSceneName, boot.ActiveScene);
        Assert.Equal(2, _services.Services.TapTap.ComplianceStartupsOf(boot.Account.OpenId).Count);
        // Both runs share one log, so a count of one for each line shows that the retry reused
        // what the first run had set up.
        Assert.Equal((1, 1), (boot.LogCount("[VASK TapSDK] Initialized."), boot.LogCount("[VASK.CloudSave] Initialized.")));
    }

    [Theory]
    [InlineData("no such type", "Player core coordinator is unavailable.")]
    [InlineData("a method that gives no task", "Player core coordinator returned an invalid operation.")]
    public void A_player_core_that_cannot_run_after_code_loading_offers_only_quit(string playerCore, string message)
    {
        using var boot = new AccountBootFixture(_services.Services);
        // Replaces the lookup set by the fixture, before the run uses it. The condition covers
        // both cases: the first finds no type at all, the second finds PlayerCoreWithoutTask under
        // the player core's name and nothing under other names.
        boot.Bootstrap.FindProgramType = name => playerCore == "no such type" || name != VaskAotBootstrap.PlayerCoreTypeName ? null : typeof(PlayerCoreWithoutTask);
        var run = boot.StartRun();
        boot.ChooseServer("s001");
        boot.Until(() => run.IsCompleted, "the run ends");

        Assert.Equal((VaskAotBootstrap.FailedAfterCodeLoadingText, false, true), (boot.Boot.ProgressText, boot.Boot.RetryShown, boot.Boot.QuitShown));
        Assert.Contains(boot.Boot.Log.Messages(LogLevel.Error), m => m.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_in_the_process_asks_every_account_step_again_and_sets_nothing_up_twice()
    {
        using var boot = new AccountBootFixture(_services.Services);
        var tap = _services.Services.TapTap;
        boot.RunToFirstScene(boot.StartRun());
        // Kept from the first run and compared at the end, to show that the second run works with
        // the same runtime objects.
        var runtimes = (VaskTapSdkRuntime.GetOrCreate(), VaskTapCloudSaveRuntime.Instance, VaskTapIapRuntime.Instance);

        // The boot scene loaded again (as a late compliance answer does) starts a run of its own.
        Scenes.LoadScene("Boot");
        boot.Until(() => boot.ActiveScene == "Boot", "the boot scene");
        // The reloaded scene starts its run on its own, so there is no task to pass; the helper
        // still has to choose a server, as the list is shown again.
        boot.RunToFirstScene(Task.CompletedTask);

        Assert.Equal(2, tap.ComplianceStartupsOf(boot.Account.OpenId).Count);
        // Two completed start-ups against one initialization line for each runtime separate the
        // steps that repeat from those done once per process.
        Assert.Equal(2, boot.LogCount("[VASK.AOT.Bootstrap] Startup ready."));
        Assert.Equal(1, boot.LogCount("[VASK TapSDK] Initialized."));
        Assert.Equal(1, boot.LogCount("[VASK.CloudSave] Initialized."));
        Assert.Equal(1, boot.LogCount("[VASK Tap IAP] Initializing the store with"));
        Assert.Equal(runtimes, (VaskTapSdkRuntime.GetOrCreate(), VaskTapCloudSaveRuntime.Instance, VaskTapIapRuntime.Instance));
    }

    /// <summary>
    /// Runs a test against its own server list. The list is set before the boot scene opens, and
    /// the old one returns in the finally block, after the boot fixture has been disposed, so a
    /// failing test does not leave its servers to the next.
    /// </summary>
    private void WithServers(SessionGameServer[] servers, Action<AccountBootFixture> test)
    {
        var session = _services.Services.Session;
        var previous = session.GameServers;
        session.SetGameServers(servers);
        try
        {
            using var boot = new AccountBootFixture(_services.Services);
            test(boot);
        }
        finally
        {
            session.SetGameServers(previous);
        }
    }

    /// <summary>
    /// Only the values that decide order and visibility vary; the rest is the same for each server,
    /// so a difference in the list comes from those.
    /// </summary>
    private static SessionGameServer Server(string id, int sortOrder, bool recommended = false, bool visible = true) =>
        new(id, "服务器 " + id, "open", visible, true, recommended, sortOrder);
}
