/*
 * Checks what the boot access dialog shows for each kind of prompt and which action its task
 * answers with. Every test works on its own BootScene, because xUnit builds a new instance of the
 * class per test case and disposes it afterwards. A test starts a prompt through one of the view's
 * Wait methods, which draws the dialog before returning a pending task, then reads the scene by
 * canvas path, clicks, and awaits that task. No frame is ticked in between, so the click itself
 * has to bring the answer.
 */
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap.Tests.BootView;

public sealed class BootAccessViewPromptTests : IDisposable
{
    /// <summary>
    /// Paths are relative to the canvas, as BootScene.Find resolves them; a button's text sits in a
    /// child named Label.
    /// </summary>
    private const string Primary = "Dialog/Panel/Actions/PrimaryButton";
    private const string Secondary = "Dialog/Panel/Actions/SecondaryButton";
    private const string Privacy = "Dialog/Panel/PrivacyButton";

    private readonly BootScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Columns are prompt kind, title, body, whether the privacy button shows, and the primary and
    /// secondary labels, where null means the button is hidden. The rows must agree with the
    /// arguments in Start; labels that Start does not pass, such as the retry prompt's "退出游戏", are
    /// the view's own.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, string?> Prompts => new()
    {
        { "privacy", "隐私协议", BootScene.DefaultSummary, true, "同意并继续", "不同意并退出" },
        { "retry", "网络错误", "请检查网络", false, "重新登录", "退出游戏" },
        { "exit", "需要更新游戏", "请更新", false, "退出游戏", null },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public async Task Each_prompt_shows_its_texts_and_buttons_and_answers_with_the_button_pressed(
        string prompt, string title, string body, bool privacyShown, string? primary, string? secondary)
    {
        var view = _scene.View;
        view.Initialize(BootScene.Settings());
        var task = Start(view, prompt);

        Assert.True(_scene.Shown("Dialog"));
        Assert.Equal(title, _scene.TextOf("Dialog/Panel/Title"));
        Assert.Equal(body, _scene.TextOf("Dialog/Panel/Body"));
        Assert.True(_scene.Shown("Dialog/Panel/Body"));
        Assert.False(_scene.Shown("Dialog/Panel/ServerList"));
        Assert.Equal(string.Empty, _scene.TextOf("Dialog/Panel/Status"));
        Assert.Equal(privacyShown, _scene.Shown(Privacy));
        AssertButton(Primary, primary);
        AssertButton(Secondary, secondary);
        // Showing a prompt must not answer it; the task stays pending until a button is pressed.
        Assert.False(task.IsCompleted);

        // The last button shown answers; an exit prompt's single leave button is the primary one.
        var pressed = secondary is null ? Primary : Secondary;
        _scene.Click(pressed);
        Assert.Equal(secondary is null ? VaskBootAccessAction.Primary : VaskBootAccessAction.Secondary, await task);
        // The answered button is disabled at once, so a second press cannot reach the prompt.
        Assert.False(_scene.Get<Button>(pressed).interactable);
    }

    /// <summary>
    /// The secondary button is clicked first, so a result of Primary would mean that a later click
    /// had overwritten the answer.
    /// </summary>
    [Fact]
    public async Task Only_the_first_click_of_a_prompt_counts()
    {
        var task = _scene.View.WaitForRetryAsync("t", "m", "重试");
        var primary = _scene.Get<Button>(Primary);
        var secondary = _scene.Get<Button>(Secondary);

        BootScene.Click(secondary);
        BootScene.Click(primary);
        primary.onClick.Invoke(); // even a listener call that bypasses the disabled button changes nothing

        Assert.Equal(VaskBootAccessAction.Secondary, await task);
        Assert.False(primary.interactable);
        Assert.False(secondary.interactable);
    }

    [Fact]
    public async Task A_new_prompt_cancels_the_pending_one_and_takes_over_the_buttons()
    {
        var first = _scene.View.WaitForRetryAsync("t", "m", "重试");
        var second = _scene.View.WaitForExitAsync("退出", "再见");

        // ThrowsAny also accepts derived types, which matters because a cancelled task throws
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        Assert.False(_scene.Shown(Secondary));
        Assert.True(_scene.Get<Button>(Primary).interactable);
        // Exactly one listener may remain: if the first prompt's were still attached, one click
        // would reach both prompts.
        Assert.Equal(1, _scene.Get<Button>(Primary).onClick.ListenerCount);

        _scene.Click(Primary);
        Assert.Equal(VaskBootAccessAction.Primary, await second);

        // An answered prompt is not cancelled by the next one; the next one gets fresh buttons.
        var third = _scene.View.WaitForRetryAsync("t", "m", "重试");
        Assert.True(_scene.Get<Button>(Primary).interactable);
        _scene.Click(Primary);
        Assert.Equal(VaskBootAccessAction.Primary, await third);
    }

    /// <summary>
    /// Blank means null or only white space. A summary with real text is shown untouched, so "  摘要
    /// " keeps its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("   ", "请阅读并同意隐私协议后继续。")]
    [InlineData(null, "请阅读并同意隐私协议后继续。")]
    [InlineData("  摘要 ", "  摘要 ")]
    public void Privacy_summary_falls_back_only_when_blank(string? summary, string shown)
    {
        _ = _scene.View.WaitForPrivacyDecisionAsync(BootScene.Settings(summary));
        Assert.Equal(shown, _scene.TextOf("Dialog/Panel/Body"));
    }

    /// <summary>
    /// Expected addresses are in the form of Uri.AbsoluteUri: the space becomes %20, and scheme and
    /// host turn to lower case. Being absolute is not enough, since ftp and javascript addresses
    /// are refused too. Rows without a fourth value run with a working browser.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/a b?x=1", "https://example.test/a%20b?x=1", "已在系统浏览器打开，返回游戏后仍需主动同意。")]
    [InlineData(" HTTP://Example.test/p ", "http://example.test/p", "已在系统浏览器打开，返回游戏后仍需主动同意。")]
    // No browser could open it: the status line says so and shows where to go by hand.
    [InlineData("https://example.test/p", "https://example.test/p", "无法打开系统浏览器，请手动访问 https://example.test/p 。阅读后返回游戏仍需主动同意。", false)]
    [InlineData("/privacy", null, "协议地址尚未配置，请联系运营人员。")]
    [InlineData("ftp://example.test/p", null, "协议地址尚未配置，请联系运营人员。")]
    [InlineData("javascript:alert(1)", null, "协议地址尚未配置，请联系运营人员。")]
    [InlineData(null, null, "协议地址尚未配置，请联系运营人员。")]
    public void The_privacy_button_opens_only_absolute_web_addresses_and_never_answers(string? url, string? opened, string status, bool browserOpens = true)
    {
        // The scene's opener records the address before it returns this value, so the row with a
        // failing browser still expects one opened address.
        _scene.BrowserOpens = browserOpens;
        // A different address is set here so that the test shows the prompt's own settings win
        // over the initial ones.
        _scene.View.Initialize(BootScene.Settings(agreementUrl: "https://example.test/initial"));
        var task = _scene.View.WaitForPrivacyDecisionAsync(BootScene.Settings(agreementUrl: url));

        _scene.Click(Privacy);

        Assert.Equal(opened is null ? [] : [opened], _scene.Opened);
        Assert.Equal(status, _scene.TextOf("Dialog/Panel/Status"));
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void Status_and_exit_notice_hide_every_button()
    {
        _ = _scene.View.WaitForPrivacyDecisionAsync(BootScene.Settings());
        _scene.View.ShowExiting();

        Assert.Equal("退出游戏", _scene.TextOf("Dialog/Panel/Title"));
        Assert.Equal("未同意隐私协议，正在退出游戏。", _scene.TextOf("Dialog/Panel/Body"));
        Assert.False(_scene.Shown(Privacy));
        Assert.False(_scene.Shown(Primary));
        Assert.False(_scene.Shown(Secondary));

        _scene.Find("Dialog").SetActive(false); // the progress panel hides the dialog; a status brings it back
        // A null message is shown as empty text instead of failing or leaving the previous body in
        // place.
        _scene.View.ShowStatus("云存档", null!);
        Assert.True(_scene.Shown("Dialog"));
        Assert.Equal(string.Empty, _scene.TextOf("Dialog/Panel/Body"));
    }

    [Fact]
    public void Initialize_needs_settings_and_draws_the_dialog_above_its_siblings()
    {
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => _scene.View.Initialize(null!)).ParamName);

        // Moves another child to the end first, so the dialog can only be last if Initialize puts
        // it there. Later siblings draw over earlier ones, so the last index, Count - 1, is the
        // top.
        _scene.Find("AgeRating").SetAsLastSibling();
        _scene.View.Initialize(BootScene.Settings());
        Assert.Equal(_scene.Root.Children.Count - 1, _scene.Find("Dialog").SiblingIndex);
    }

    /// <summary>
    /// Any name other than "privacy" and "retry" starts the exit prompt, so a new row in Prompts
    /// needs its own case here.
    /// </summary>
    private static Task<VaskBootAccessAction> Start(VaskBootAccessView view, string prompt) => prompt switch
    {
        "privacy" => view.WaitForPrivacyDecisionAsync(BootScene.Settings()),
        "retry" => view.WaitForRetryAsync("网络错误", "请检查网络", "重新登录"),
        _ => view.WaitForExitAsync("需要更新游戏", "请更新"),
    };

    /// <summary>
    /// A null label asserts that the button is hidden and checks nothing else; otherwise it must be
    /// shown, carry the label and accept clicks.
    /// </summary>
    private void AssertButton(string path, string? label)
    {
        Assert.Equal(label is not null, _scene.Shown(path));
        if (label is not null)
        {
            Assert.Equal(label, _scene.TextOf(path + "/Label"));
            Assert.True(_scene.Get<Button>(path).interactable);
        }
    }
}
