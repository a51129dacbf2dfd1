/*
 * Draws the boot scene in an offscreen window and judges each state by layout rectangles and by
 * counts of pixels in an expected colour range. The single test walks through the states in order:
 * privacy prompt, server list, age rating notice, failed update, session block dialog and login
 * panel. Each state builds on the scene the previous one left, so an overlay is closed or
 * destroyed before the next state needs a clear view. Render runs frames and returns the captured
 * pixels; Screen gives an object's rectangle in the same pixel coordinates, and so must be read
 * after Render.
 */
using Platform.Engine;
using Platform.Engine.MonoGame;
using Platform.Engine.UI;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap.Tests.BootView;

/// <summary>
/// The boot scene drawn offscreen by the window backend (540 x 960, half the canvas), then the
/// session block dialog over it. Set BOOT_RENDER_DIR to keep the screenshots of each state.
/// </summary>
/// <remarks>
/// One window per test process: the backend does not survive a second window in one process,
/// so every drawn state is checked in the one test below.
/// </remarks>
public sealed class BootSceneRenderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime already exists when the
    /// window is made for it.
    /// </summary>
    private readonly BootScene _scene = new();
    private readonly WindowHost _window;

    public BootSceneRenderTests()
    {
        // SDL picks its video driver when video starts, so the variable must be set before the
        // window is created; without it the test would need a display.
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        _window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, Unpaced = true }, _scene.Runtime);
    }

    public void Dispose()
    {
        // The window goes first because it draws the scene's runtime.
        _window.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void The_prompt_the_server_list_and_the_age_rating_notice_draw_readably()
    {
        _ = _scene.View.WaitForPrivacyDecisionAsync(BootScene.Settings(
            "欢迎来到游戏！在开始之前，请阅读并同意<color=#2F7BEA>《用户协议与隐私政策》</color>。我们仅在提供游戏服务所必需的范围内收集和使用你的信息。"));
        var privacy = Render("privacy");
        var title = Screen("Dialog/Panel/Title");
        var body = Screen("Dialog/Panel/Body");
        var primary = Screen("Dialog/Panel/Actions/PrimaryButton");
        var notice = Screen("Dialog/LegalNotice");
        // Screen Y grows downwards, so a body below the title has the larger Y.
        Assert.True(title.Height > 20 && body.Y > title.Y + title.Height, $"title {title}, body {body}");
        Assert.True(body.Height >= 80, $"the summary wraps over several lines: {body}");
        Assert.True(privacy.Count(title, IsDark) > 300, "dark heading glyphs");
        Assert.True(privacy.Count(body, IsDark) > 1000, "dark body glyphs");
        // The run's colour #2F7BEA is (47, 123, 234), which meets B > 180 and R < 110; blended
        // glyph edges may fall outside, so a small count is enough.
        Assert.True(privacy.Count(body, p => p.B > 180 && p.R < 110) > 50, "the coloured run of the summary");
        // Over half of the button's area must be orange; the rest leaves room for the white label
        // and the edges.
        Assert.True(privacy.Count(primary, p => p.R > 220 && p.G is > 140 and < 180 && p.B < 90) > primary.Width * primary.Height / 2, "orange primary button");
        Assert.True(privacy.Count(primary, p => p.R > 245 && p.G > 245 && p.B > 245) > 100, "white label on the primary button");
        Assert.True(privacy.Count(notice, p => p.B > 200 && p.R is > 100 and < 150) > 30, "the ICP link's colour in the legal notice");
        Assert.True(primary.Y + primary.Height < notice.Y, $"the dialog {primary} stays clear of the legal notice {notice}");

        _ = _scene.View.WaitForServerSelectionAsync(
            [
                new VaskGameServer { serverId = "s1", displayName = "星辰一区", status = "open" },
                new VaskGameServer { serverId = "s2", displayName = "<b>晨曦二区</b>", status = "full" },
                new VaskGameServer { serverId = "s3", displayName = "长风三区", status = "maintenance" },
            ],
            [new VaskPlayerRole { serverId = "s1" }]);
        var servers = Render("servers");
        // Rows are named after the server's id, so s1 is found as Server_s1.
        var firstRow = Screen("Dialog/Panel/ServerList/Content/Server_s1");
        var list = Screen("Dialog/Panel/ServerList");
        Assert.True(firstRow.Height > 40 && firstRow.Y >= list.Y, $"row {firstRow} in list {list}");
        Assert.True(servers.Count(firstRow, IsDark) > 300, "the row's label draws");

        _scene.Get<Button>("AgeRating/Entry").onClick.Invoke();
        var ageRating = Render("age-rating");
        var text = Screen("AgeRating/Popup/Panel/Scroll");
        Assert.True(ageRating.Count(text, IsDark) > 2000, "the notice text draws inside its scroll view");
        // A pixel near the corner lies outside the notice's panel, so it shows the backdrop over
        // the scene.
        var (r, g, b) = ageRating.At(5, 5);
        Assert.True(r < 15 && g < 15 && b < 20, $"the backdrop dims the screen: {(r, g, b)}");

        // What the boot component shows on a failure: the panel's text and bar, retry and quit.
        _scene.Get<Button>("AgeRating/Popup/Panel/Close").onClick.Invoke();
        _scene.Find("Dialog").SetActive(false);
        _scene.Find("ProgressPanel").SetActive(true);
        _scene.Get<Text>("ProgressPanel/ProgressText").text = "正在更新游戏资源：1.5 MB / 3.8 MB（共 12 个文件）";
        _scene.Get<Slider>("ProgressPanel/ProgressBar").Value = 0.4f;
        _scene.Find("RetryButton").SetActive(true);
        _scene.Find("QuitButton").SetActive(true);
        var failure = Render("progress");
        var bar = Screen("ProgressPanel/ProgressBar");
        // Orange pixels divided by the bar's height give the average filled width, and dividing
        // that by the bar's width gives the filled share. In a bar of 400 by 20, 3200 orange
        // pixels make 160, and 160 / 400 is the 0.4 set above. The range allows 0.1 either way for
        // borders and rounded ends; Math.Max avoids a division by zero.
        var filled = failure.Count(bar, p => p.R > 220 && p.G is > 140 and < 180 && p.B < 90) / Math.Max(1, bar.Height);
        Assert.InRange(filled / bar.Width, 0.3f, 0.5f);
        Assert.True(failure.Count(Screen("ProgressPanel/ProgressText"), p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "the panel text draws");
        Assert.True(Screen("ProgressPanel").Y + Screen("ProgressPanel").Height < Screen("RetryButton").Y, "the buttons sit below the panel");

        // The session block dialog, made from its built-in template, covers the whole screen.
        var block = VaskSessionBlockView.Create(Platform.Engine.BuiltIn.BuiltInResources.LoadTemplate("VASK/SessionBlockView"));
        // The two callbacks are empty because the test only looks at the drawing and presses
        // neither button.
        block.ShowRestricted("账号已被限制登录", "检测到异常行为，账号暂时无法登录。", "2027-01-02T04:00:00Z", () => { }, () => { });
        // The end time is given in UTC and shown eight hours ahead: 04:00 becomes 12:00.
        Assert.Contains("预计恢复时间：2027-01-02 12:00", block.BodyText);
        var blocked = Render("session-block-restricted");
        // Screen looks only under the boot canvas, so the dialog's objects are found from the
        // dialog's own root.
        UiRect Block(string path) => block.SceneObject.Root.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;
        var panel = Block("Panel");
        var (title2, body2) = (Block("Panel/Title"), Block("Panel/Body"));
        var (primary2, secondary2) = (Block("Panel/Buttons/Primary"), Block("Panel/Buttons/Secondary"));
        // Samples at the height of the retry button, which is still active from the previous
        // state.
        var shade = blocked.At(5, (int)Screen("RetryButton").Y + 5);
        Assert.True(shade.R < 90 && shade.G < 90 && shade.B < 90, $"the shade covers the boot screen's buttons: {shade}");
        Assert.True(panel.Width > 270 && panel.Height > 150, $"panel {panel}");
        // The extra pixel allows for rounding where the body ends exactly at the buttons.
        Assert.True(title2.Y < body2.Y && body2.Y + body2.Height <= primary2.Y + 1, $"title {title2}, body {body2}, buttons {primary2}");
        Assert.True(primary2.Width > 60 && secondary2.Width > 60 && Math.Abs(primary2.Y - secondary2.Y) < 1, "two buttons side by side");
        Assert.True(blocked.Count(title2, IsDark) > 200, "the title's glyphs draw");
        Assert.True(blocked.Count(body2, IsDark) > 600, "the message and the end-time line draw");

        // The TapTap SDK's login panel draws above every canvas, the block dialog included.
        SceneObject.Destroy(block.SceneObject);
        var login = Platform.TapTap.TapLoginPanel.Show([new("星野", "o1"), new("青禾", "o2"), new("子墨", "o3")]);
        // The index counts from zero, so this picks the second account, whose row is Account_1.
        login.Select(1);
        var signIn = Render("taptap-login");
        UiRect Login(string path) => login.SceneObject.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;
        var (loginPanel, loginTitle) = (Login("Panel"), Login("Panel/Title"));
        var (chosen, other) = (Login("Panel/Accounts/Account_1"), Login("Panel/Accounts/Account_0"));
        var (cancel, confirm) = (Login("Panel/Buttons/Cancel"), Login("Panel/Buttons/Confirm"));
        var dimmed = signIn.At(5, 5);
        Assert.True(dimmed.R < 40 && dimmed.G < 40 && dimmed.B < 40, $"the shade dims the boot screen: {dimmed}");
        Assert.True(loginTitle.Y >= loginPanel.Y && other.Y > loginTitle.Y && chosen.Y > other.Y && confirm.Y > chosen.Y, $"title {loginTitle}, rows {other} {chosen}, buttons {confirm}");
        Assert.True(confirm.Y + confirm.Height <= loginPanel.Y + loginPanel.Height + 1, $"the buttons stay inside the panel {loginPanel}");
        Assert.True(signIn.Count(loginTitle, IsDark) > 200, "the title's glyphs draw");
        // The highlight is a pale tint: R < 220 keeps plain white from counting, while the high G
        // and B bounds keep out the dark name. A third of the row is enough.
        Assert.True(signIn.Count(chosen, p => p.G > 220 && p.R < 220 && p.B > 210) > chosen.Width * chosen.Height / 3, "the chosen account is highlighted");
        Assert.True(signIn.Count(other, IsDark) > 100 && signIn.Count(chosen, IsDark) > 100, "the account names draw");
        Assert.True(signIn.Count(confirm, p => p.G > 150 && p.R < 40 && p.B > 140) > confirm.Width * confirm.Height / 2, "the confirm button in the TapTap colour");
        Assert.True(Math.Abs(cancel.Y - confirm.Y) < 1 && cancel.Width > 60, "cancel beside confirm");
        SceneObject.Destroy(login.SceneObject);
    }

    /// <summary>
    /// Bounds lie well above black so that softened glyph edges count too, yet the blue of links
    /// does not: #2F7BEA has B = 234.
    /// </summary>
    private static bool IsDark((int R, int G, int B) p) => p.R < 110 && p.G < 110 && p.B < 120;

    private Rgba Render(string name)
    {
        // Changes made by the test reach the pixels only through frames, which lay the scene out
        // and draw it; capturing at once would give the previous state.
        for (var i = 0; i < 3; i++)
        {
            _window.RunOneFrame();
        }

        // An empty variable counts as unset, so nothing is written then.
        if (Environment.GetEnvironmentVariable("BOOT_RENDER_DIR") is { Length: > 0 } folder)
        {
            _window.SaveScreenshot(Path.Combine(folder, $"boot-{name}.png"));
        }

        var data = _window.CapturePixels(out var width, out var height);
        return new Rgba(data, width, height);
    }

    private UiRect Screen(string path) => _scene.Get<LayoutRect>(path).ScreenRect;

    /// <summary>
    /// Wraps captured pixels stored row by row from the top, four bytes each, of which the first
    /// three are red, green and blue.
    /// </summary>
    private sealed class Rgba(byte[] data, int width, int height)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            // With a width of 540, the pixel (5, 5) starts at ((5 * 540) + 5) * 4 = 10820. There
            // is no range check here, so callers must pass a point inside the picture.
            var i = ((y * width) + x) * 4;
            return (data[i], data[i + 1], data[i + 2]);
        }

        /// <summary>
        /// Counts the pixels in the rectangle that pass the test. Edges are cut to whole pixels and
        /// the far edge is excluded: X 10.6 with width 5 covers columns 10 to 14. Clipping to the
        /// picture keeps At within the data, and a rectangle wholly outside gives 0.
        /// </summary>
        public int Count(UiRect rect, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            for (var y = Math.Max(0, (int)rect.Y); y < Math.Min(height, (int)(rect.Y + rect.Height)); y++)
            {
                for (var x = Math.Max(0, (int)rect.X); x < Math.Min(width, (int)(rect.X + rect.Width)); x++)
                {
                    n += test(At(x, y)) ? 1 : 0;
                }
            }

            return n;
        }
    }
}
