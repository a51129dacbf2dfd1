/*
 * Checks what the player is offered when booting fails. Each test hands an exception straight to
 * HandleFailureAsync, pumps frames so that its awaits can resume, then reads the panel, buttons or
 * dialog through BootFixture. Ordinary failures finish at once and leave a message, while a player
 * version that is too old keeps the handler waiting on a dialog until the player quits.
 */
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap.Tests.Startup;

[Collection(BootCollection.Name)]
public sealed class BootFailureTests
{
    private const string StartFailed = "游戏启动失败，请检查网络后重试。";
    private const string FailedAfterCode = "代码加载后启动失败，请重新启动游戏。";

    /// <summary>
    /// Retry is offered only while no modules are loaded; afterwards the text asks for a restart
    /// and only quit remains. A restricted login shows neither panel nor buttons in both states.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, bool> Failures => new()
    {
        // error kind, modules loaded → panel text (none: panel left hidden), retry, quit
        { "network", false, StartFailed, true, true },
        { "network", true, FailedAfterCode, false, true },
        { "session", false, StartFailed, true, true },
        { "session", true, FailedAfterCode, false, true },
        { "restricted", false, null, false, false },
        { "restricted", true, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_failure_handler_offers_what_the_error_allows(string kind, bool modulesLoaded, string? text, bool retry, bool quit)
    {
        // The fixture passes this value to the bootstrap through a delegate that is read when
        // called, so setting it after the scene has loaded still takes effect.
        using var boot = new BootFixture { ModulesLoaded = modulesLoaded };
        Exception error = kind switch
        {
            "network" => new HttpRequestException("connection refused"),
            "session" => new VaskSessionException("SESSION_EXPIRED", "expired", null, null),
            _ => new VaskSessionException("LOGIN_RESTRICTED", "restricted", "封禁", null),
        };

        var handling = boot.Bootstrap.HandleFailureAsync(error);
        boot.Frames(1);

        Assert.True(handling.IsCompletedSuccessfully);
        // A null text in the row stands for a hidden panel, so the first value is derived from it.
        Assert.Equal((text is not null, retry, quit), (boot.PanelShown, boot.RetryShown, boot.QuitShown));
        if (text is not null)
        {
            Assert.Equal((text, 0f), (boot.ProgressText, boot.ProgressBar));
            Assert.False(boot.DialogShown);
        }
    }

    [Fact]
    public void A_too_old_player_gets_the_required_update_prompt_that_opens_the_store_until_the_player_quits()
    {
        using var boot = new BootFixture();

        var handling = boot.Bootstrap.HandleFailureAsync(new HotUpdatePlayerVersionException("1.0.0", "2.1.0"));
        boot.Frames(1);

        Assert.Equal("需要更新游戏", boot.DialogTitle);
        Assert.Equal("当前版本 1.0.0 已停止支持，请更新至 2.1.0 或更高版本后继续游戏。", boot.DialogBody);
        Assert.Equal(["前往更新", "退出游戏"], boot.DialogButtons);
        // The dialog stands alone: the progress panel and the scene's own retry and quit buttons
        // stay hidden beneath it.
        Assert.Equal((false, false, false), (boot.PanelShown, boot.RetryShown, boot.QuitShown));

        // Going to the store shows the prompt again; leaving quits.
        boot.Click("Canvas/Dialog/Panel/Actions/PrimaryButton");
        boot.Frames(2);
        Assert.Equal(["https://127.0.0.1:5443/store/android"], boot.OpenedUrls);
        Assert.Equal(["前往更新", "退出游戏"], boot.DialogButtons);
        // Opening the store doesn't end the handling; the same task goes on waiting for the next
        // answer.
        Assert.False(handling.IsCompleted);
        Assert.False(boot.Runtime.IsQuitRequested);

        boot.Click("Canvas/Dialog/Panel/Actions/SecondaryButton");
        boot.Frames(2);
        Assert.True(handling.IsCompletedSuccessfully);
        Assert.True(boot.Runtime.IsQuitRequested);
        // Still one address after the second click, so quitting doesn't open the store again.
        Assert.Single(boot.OpenedUrls);
    }

    [Fact]
    public void Without_a_browser_the_required_update_prompt_shows_the_store_address_instead()
    {
        using var boot = new BootFixture { BrowserOpens = false };

        // The task is dropped because the prompt is still open when the test ends, so awaiting it
        // would not return.
        _ = boot.Bootstrap.HandleFailureAsync(new HotUpdatePlayerVersionException("1.0.0", "2.1.0"));
        boot.Frames(1);
        // The status line starts empty, which ties the text checked below to the failed attempt.
        Assert.Equal(string.Empty, BootFixture.Text("Canvas/Dialog/Panel/Status"));

        boot.Click("Canvas/Dialog/Panel/Actions/PrimaryButton");
        boot.Frames(2);
        Assert.Equal(["https://127.0.0.1:5443/store/android"], boot.OpenedUrls);
        Assert.Equal(["前往更新", "退出游戏"], boot.DialogButtons);
        Assert.Equal("无法打开系统浏览器，请手动访问 https://127.0.0.1:5443/store/android 。", BootFixture.Text("Canvas/Dialog/Panel/Status"));
    }
}
