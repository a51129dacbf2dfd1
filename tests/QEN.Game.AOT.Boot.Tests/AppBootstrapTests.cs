/*
 * Drives the login scene from a button press or an automatic login through TapTap compliance and
 * the hot update to the home scene. Each test builds a LoginScene on the shared services, starts
 * an attempt, waits until compliance is under way, sends a code with Answer and then awaits the
 * attempt's task, LastLogin or AutoLogin. Results are read from the button, the log, the automatic
 * login preference and the scenes noted in the static RecordingTransition. Engine time moves only
 * as a test advances or pumps it, so flashes and time-outs do not depend on the speed of the
 * machine.
 */
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using Platform.TapTap;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Boot;

namespace QEN.Game.AOT.Boot.Tests;

public sealed class AppBootstrapTests(LoginServices fixture) : IClassFixture<LoginServices>
{
    /// <summary>
    /// Stands before the messages the bootstrap words itself. A failed hot update's message is
    /// logged without it, so those checks leave it out.
    /// </summary>
    private const string Prefix = "[AppBootstrap] ";

    [Fact]
    public void Without_a_toggle_the_login_runs_through_compliance_and_the_hot_update_to_home()
    {
        using var scene = new LoginScene(fixture.Services, LoginScene.WithoutToggle);

        scene.Click();
        Assert.False(scene.LoginButton.interactable);
        // Waits for two signs: the service has the start-up, and a timer is armed, which shows
        // that the login has reached its timed wait. An answer sent earlier could arrive before
        // anything listens for it.
        scene.PumpUntil(() => scene.Services.TapTap.ComplianceStartupsOf(scene.Account.OpenId).Count > 0 && scene.Time.ArmedTimers > 0);
        Assert.Equal([scene.Account.UnionId], scene.Services.TapTap.ComplianceStartupsOf(scene.Account.OpenId));
        scene.Answer(TapComplianceModule.CodePassed);
        scene.Await(scene.Bootstrap.LastLogin);

        Assert.Equal(["home"], RecordingTransition.Scenes);
        Assert.Equal(1, scene.AutoLoginPreference);
        // After a success the button stays disabled, as the game is leaving this scene and a
        // second login must not begin.
        Assert.False(scene.LoginButton.interactable);
        Assert.True(scene.Logged(Prefix + "登录成功，openId=" + scene.Account.OpenId + "，跳转 Home。done"));
        Assert.True(scene.Logged(Prefix + "TapTap 防沉迷回调 code=500, extra=test"));
        Assert.Equal(scene.Account.OpenId, scene.Sdk.Events.UserId);
        var core = scene.Sdk.CoreOptions!;
        Assert.Equal((TapRegion.ChinaMainland, false), (core.Region, core.EnableLog));
        // Compares the whole list by value and in order, so an extra module or a changed flag
        // fails here.
        Assert.Equal(
            [new TapEventOptions { Channel = "TapTap", EnableAutoIapEvent = false, ReadOaidByReflection = false }, new TapComplianceOptions()],
            scene.Sdk.ModuleOptions);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Message.Contains(core.ClientToken, StringComparison.Ordinal));
        // Neither type exists in this test process; the check only reports that, and the login
        // above succeeded all the same.
        Assert.True(scene.Logged(Prefix + "AOT Runtime 类型检查：AudioConfig=MISSING, MapDebugConfig=MISSING"));
    }

    [Fact]
    public void A_hidden_toggle_only_warns_and_flashes_the_agreement_four_times_ending_opaque()
    {
        using var scene = new LoginScene(fixture.Services, LoginScene.WithHiddenToggle);

        scene.Click();

        Assert.True(scene.Logged(Prefix + "请先同意隐私政策后再登录。"));
        Assert.True(scene.LoginButton.interactable);
        // Without consent the press must not even initialise the SDK.
        Assert.False(scene.Sdk.IsInitialized);
        var group = LoginScene.Find(LoginScene.Agreement).GetComponent<CanvasGroup>()!;
        // The click itself has already dimmed the agreement, so the list starts at 0.35 before any
        // time passes.
        var seen = new List<float> { group.alpha };
        for (var step = 0; step < 12; step++)
        {
            // Twelve steps of 0.125 s make 1.5 s, enough for all the flashes. The step is exact in
            // binary, so no rounding error builds up at the moments of change.
            scene.Clock.Advance(0.125);
            scene.Engine.Tick();
            // Keeps changes only: steps at an unchanged alpha add nothing, so four flashes give
            // eight values, 0.35 and 1 in turn, however many steps each one lasts.
            if (group.alpha != seen[^1])
            {
                seen.Add(group.alpha);
            }
        }

        Assert.Equal([0.35f, 1f, 0.35f, 1f, 0.35f, 1f, 0.35f, 1f], seen);
        Assert.False(scene.Bootstrap.IsPrivacyPromptRunning);
        Assert.False(LoginScene.Find(LoginScene.Toggle).ActiveSelf);
    }

    [Fact]
    public void Accepting_the_agreement_during_a_flash_stops_it_opaque_and_a_second_prompt_restarts_it()
    {
        using var scene = new LoginScene(fixture.Services);
        var toggle = LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!;
        var group = () => LoginScene.Find(LoginScene.Agreement).GetComponent<CanvasGroup>()!;

        scene.Click();
        scene.Clock.Advance(0.125);
        scene.Engine.Tick();
        scene.Click();
        // The second click dims the agreement at once, which shows the flash began anew instead of
        // running on from the first click.
        Assert.Equal(0.35f, group().alpha);
        // Nothing ticks between this and the checks below, so the prompt has to stop inside the
        // toggle's own change event.
        toggle.IsOn = true;

        Assert.False(scene.Bootstrap.IsPrivacyPromptRunning);
        Assert.Equal(1f, group().alpha);
        // A flash left over from either click would dim the agreement again during these frames.
        scene.Frames(30);
        Assert.Equal(1f, group().alpha);
    }

    /// <summary>
    /// The rows differ in what is left behind: 1001 alone signs the player out and disconnects.
    /// 9002 ends the check because the compliance module counts it among its start-up results,
    /// while a code such as 4242, used in a later test, leaves the login waiting.
    /// </summary>
    public static TheoryData<string, int, bool, bool> ComplianceRows() => new()
    {
        // row, code, button enabled again, logged out
        { "1050 fails", 1050, true, false },
        { "1001 logs out and leaves compliance", 1001, true, true },
        { "a start-up result code outside the table's own list", 9002, true, false },
    };

    [Theory]
    [MemberData(nameof(ComplianceRows))]
    public void A_failing_compliance_answer_stops_the_login_and_enables_the_button(string row, int code, bool enabled, bool loggedOut)
    {
        using var scene = new LoginScene(fixture.Services);
        scene.ClickAndWaitForCompliance();
        // Confirms the connection before the answer, so that finding it closed after 1001 is an
        // effect of the answer.
        Assert.True(scene.Sdk.Compliance.IsConnected, row);

        scene.Answer(code);
        scene.Await(scene.Bootstrap.LastLogin);

        Assert.True(scene.Logged(Prefix + "防沉迷未通过，中止进入游戏。"));
        Assert.Equal(enabled, scene.LoginButton.interactable);
        Assert.Equal(loggedOut, scene.Await(scene.Sdk.Login.GetCurrentAccountAsync()) is null);
        Assert.Equal(!loggedOut, scene.Sdk.Compliance.IsConnected);
        Assert.Empty(RecordingTransition.Scenes);
        // The preference is still 0, so a player who failed the check is not signed in
        // automatically at the next launch.
        Assert.Equal(0, scene.AutoLoginPreference);
    }

    [Fact]
    public void An_unlisted_code_leaves_the_check_waiting_until_the_time_out_after_which_500_changes_nothing_and_1030_only_enables_the_button()
    {
        using var scene = new LoginScene(fixture.Services);
        scene.ClickAndWaitForCompliance();

        scene.Answer(4242);
        scene.Frames(5);
        // An unknown code is neither a pass nor a failure: the attempt is still open and the
        // button still locked.
        Assert.False(scene.Bootstrap.LastLogin.IsCompleted);
        Assert.False(scene.LoginButton.interactable);

        scene.RunOutComplianceWait();
        scene.Await(scene.Bootstrap.LastLogin);
        Assert.True(scene.Logged(Prefix + "防沉迷流程等待超时。"));
        Assert.True(scene.LoginButton.interactable);

        // The time-out has already enabled the button, so it is disabled by hand to make visible
        // which of the late answers touches it.
        scene.LoginButton.interactable = false;
        scene.Answer(TapComplianceModule.CodePassed);
        scene.Frames(3);
        Assert.False(scene.LoginButton.interactable);
        scene.Answer(1030);
        Assert.True(scene.LoginButton.interactable);
        Assert.Empty(RecordingTransition.Scenes);
        Assert.Equal(0, scene.AutoLoginPreference);
    }

    /// <summary>
    /// Automatic login needs both a preference of 1 and a stored account. Preference 2 with an
    /// account and preference 1 without one each lack a half, and only leave the button usable.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    public void The_preference_decides_automatic_login_and_without_a_current_account_only_re_enables_the_button(int preference, bool signedIn, bool logsIn)
    {
        using var scene = new LoginScene(fixture.Services, autoLoginPreference: preference, signedInBefore: signedIn);

        if (logsIn)
        {
            scene.PumpUntil(() => scene.Time.ArmedTimers > 0);
            // Automatic login ticks the agreement on the player's behalf; no test code has set it
            // here.
            Assert.True(LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!.IsOn);
            scene.Answer(TapComplianceModule.CodePassed);
        }

        // AutoLogin also completes when it decides against logging in, so every row can await it.
        scene.Await(scene.Bootstrap.AutoLogin);

        Assert.Equal(logsIn ? ["home"] : [], RecordingTransition.Scenes);
        Assert.Equal(!logsIn, scene.LoginButton.interactable);
        // Skipping one allows a single start-up for the row that logs in, and skipping none allows
        // no start-up for the others.
        Assert.Empty(scene.Services.TapTap.ComplianceStartupsOf(scene.Account.OpenId).Skip(logsIn ? 1 : 0));
    }

    [Fact]
    public void While_a_passed_login_runs_the_hot_update_nothing_enables_the_button_and_a_second_click_starts_nothing()
    {
        var updates = 0;
        // Holds the hot update open until the test completes it. Continuations run asynchronously,
        // so the rest of the login does not run inside SetResult.
        var update = new TaskCompletionSource<HotUpdateResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var scene = new LoginScene(fixture.Services, runHotUpdate: _ =>
        {
            updates++;
            return update.Task;
        });
        scene.ClickAndWaitForCompliance();
        // Kept now, so that the await at the end is for this attempt whatever the later click does
        // to LastLogin.
        var login = scene.Bootstrap.LastLogin;
        scene.Answer(TapComplianceModule.CodePassed);
        scene.PumpUntil(() => updates == 1);

        var toggle = LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!;
        // Off and on again raises the toggle's change event twice, and 1030 below is a code that
        // enables the button after a time-out. Neither may unlock it while the update runs.
        toggle.IsOn = false;
        toggle.IsOn = true;
        Assert.False(scene.LoginButton.interactable);
        scene.Answer(1030);
        Assert.False(scene.LoginButton.interactable);

        // A click that still gets through (the button's handler called directly) starts nothing.
        scene.Click();
        scene.Frames(3);
        Assert.Equal(1, updates);
        // One update and one start-up together show that the extra click was dropped before it
        // reached compliance.
        Assert.Single(scene.Services.TapTap.ComplianceStartupsOf(scene.Account.OpenId));

        update.SetResult(HotUpdateResult.Ok("done"));
        scene.Await(login);
        Assert.Equal(["home"], RecordingTransition.Scenes);
        Assert.False(scene.LoginButton.interactable);
    }

    /// <summary>
    /// The row names also steer the test: it reads how a name begins and ends to choose the path,
    /// so rewording a row can change what is tested.
    /// </summary>
    public static TheoryData<string, string> FailedAttempts => new()
    {
        // how the attempt starts and fails, the warning it ends with
        { "button, login panel cancelled", Prefix + "登录失败：TapTap login was cancelled." },
        { "button, hot update throws", Prefix + "登录失败：the update broke" },
        { "automatic, hot update throws", Prefix + "自动登录失败：the update broke" },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void An_attempt_that_raises_is_logged_and_the_button_can_start_the_next_one(string attempt, string warning)
    {
        // For example, "button, login panel cancelled" gives automatic false and panel true, while
        // "automatic, hot update throws" gives the reverse.
        var automatic = attempt.StartsWith("automatic", StringComparison.Ordinal);
        var panel = attempt.EndsWith("cancelled", StringComparison.Ordinal);
        using var scene = new LoginScene(
            fixture.Services,
            autoLoginPreference: automatic ? 1 : null,
            signedInBefore: automatic,
            runHotUpdate: _ => Task.FromException<HotUpdateResult>(new InvalidOperationException("the update broke")),
            loginPanel: panel);
        var startups = () => scene.Services.TapTap.ComplianceStartupsOf(scene.Account.OpenId).Count;
        Task run;
        if (automatic)
        {
            scene.PumpUntil(() => scene.Time.ArmedTimers > 0);
            scene.Answer(TapComplianceModule.CodePassed);
            run = scene.Bootstrap.AutoLogin;
        }
        else if (panel)
        {
            // Consent comes first, as a press without it only flashes the agreement and never
            // opens the panel.
            LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!.IsOn = true;
            scene.Click();
            scene.PumpUntil(() => TapLoginPanel.Open is not null);
            TapLoginPanel.Open!.Cancel();
            run = scene.Bootstrap.LastLogin;
        }
        else
        {
            scene.ClickAndWaitForCompliance();
            scene.Answer(TapComplianceModule.CodePassed);
            run = scene.Bootstrap.LastLogin;
        }

        scene.Await(run);

        // Level and text must both match a whole log entry, which tells the button's warning from
        // that of automatic login.
        Assert.Contains((LogLevel.Warning, warning), scene.Log.Lines);
        Assert.True(scene.LoginButton.interactable, attempt);
        Assert.Empty(RecordingTransition.Scenes);

        // The attempt is over: the next press starts another one.
        var before = startups();
        LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!.IsOn = true;
        scene.Click();
        Assert.False(scene.LoginButton.interactable);
        // In the panel row the second attempt stops at the panel again, so it is cancelled and
        // awaited to leave nothing open when the scene is disposed.
        if (panel)
        {
            scene.PumpUntil(() => TapLoginPanel.Open is not null);
            TapLoginPanel.Open!.Cancel();
            scene.Await(scene.Bootstrap.LastLogin);
        }
        else
        {
            scene.PumpUntil(() => startups() == before + 1);
        }
    }

    [Fact]
    public void A_hot_update_failure_after_passed_compliance_is_logged_as_an_error_and_keeps_the_preference()
    {
        // Here the update returns a failure instead of throwing. That is logged as an error with
        // the result's own message, where an exception becomes a warning with the login's wording.
        using var scene = new LoginScene(fixture.Services, hotUpdate: HotUpdateResult.Fail("[HotUpdate] CDN address is not configured."));
        scene.ClickAndWaitForCompliance();

        scene.Answer(TapComplianceModule.CodePassed);
        scene.Await(scene.Bootstrap.LastLogin);

        Assert.Contains((LogLevel.Error, "[HotUpdate] CDN address is not configured."), scene.Log.Lines);
        // Compliance had passed before the update failed, so the preference stays at 1 and the
        // next launch can still log in by itself.
        Assert.Equal(1, scene.AutoLoginPreference);
        Assert.True(scene.LoginButton.interactable);
        Assert.Empty(RecordingTransition.Scenes);
    }

    [Fact]
    public void The_real_settings_driven_update_refusing_ends_the_login_with_its_message()
    {
        using var scene = new LoginScene(fixture.Services);
        // Replaces the scene's update with the real one before the click. The path names no
        // settings record, and the update then answers that it is not enabled instead of letting
        // the login through.
        scene.Bootstrap.HotUpdate = log => HotUpdateStartup.InitializeFromResourcesAsync("Absent/Record", log);
        scene.ClickAndWaitForCompliance();

        scene.Answer(TapComplianceModule.CodePassed);
        scene.Await(scene.Bootstrap.LastLogin);

        Assert.Contains((LogLevel.Error, "[HotUpdate] Hot update is not enabled; startup is blocked."), scene.Log.Lines);
    }

    [Fact]
    public void Home_is_reached_through_the_transition_service_by_name_or_directly_when_it_is_missing_or_fails()
    {
        using var scene = new LoginScene(fixture.Services);

        // The service is looked up from an assembly-qualified type name given as text, which lets
        // the test put its recorder in place of the real one.
        AppBootstrap.LoadHomeScene(typeof(RecordingTransition).AssemblyQualifiedName!);
        Assert.Equal(["home"], RecordingTransition.Scenes);

        AppBootstrap.LoadHomeScene("QEN.Game.Presentation.Shared.Absent, QEN.Game.AOT.SceneTransition");
        scene.Frames(2);
        Assert.Equal("home", Scenes.ActiveScene.Name);
        // A missing service is an expected case, so the direct load happens without the failure
        // warning; only a service that throws is reported, as below.
        Assert.False(scene.Logged(Prefix + "热更场景切换服务调用失败"));

        // Returns to the login scene first; otherwise home would still be active from the step
        // before and the last check would prove nothing.
        Scenes.LoadScene("Login");
        scene.Frames(2);
        RecordingTransition.Throws = true;
        AppBootstrap.LoadHomeScene(typeof(RecordingTransition).AssemblyQualifiedName!);
        scene.Frames(2);
        Assert.True(scene.Logged(Prefix + "热更场景切换服务调用失败，将回退 Build Settings：transition refused on purpose"));
        Assert.Equal("home", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_scene_binds_the_button_once_and_keeps_its_texts_from_catching_touches()
    {
        using var scene = new LoginScene(fixture.Services);

        // Exactly one listener: none would leave the button dead, and two would run the handler
        // twice for each press.
        Assert.Equal(1, scene.LoginButton.onClick.ListenerCount);
        Assert.Equal(1, LoginScene.Find(LoginScene.Toggle).GetComponent<Toggle>()!.onValueChanged.ListenerCount);
        // Inactive texts are included, so one that is shown later cannot take touches meant for a
        // control either.
        Assert.All(LoginScene.Find("Canvas/LoginPanel").GetComponentsInChildren<Text>(includeInactive: true), t => Assert.False(t.catchesTouches));
        var button = LoginScene.Find("Canvas/LoginPanel/LoginButton");
        // The button must be its parent's last child: among five children its index is 4.
        Assert.Equal(button.Parent!.Children.Count - 1, button.SiblingIndex);
    }
}
