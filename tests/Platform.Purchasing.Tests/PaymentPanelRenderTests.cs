using Platform.Engine;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using TestSupport;

namespace Platform.Purchasing.Tests;

/// <summary>
/// Payments asked for without a prompt of the host's: the store's panel over the game's screen,
/// drawn offscreen (screenshots beside the tests), answered by clicks on its buttons.
/// </summary>
public sealed class PaymentPanelRenderTests
{
    private static bool IsGameGreen((int R, int G, int B) p) => p.G > 150 && p.R < 80 && p.B < 80;

    private static bool IsPayOrange((int R, int G, int B) p) => p.R > 230 && p.G is > 90 and < 140 && p.B < 50;

    private static bool IsInk((int R, int G, int B) p) => p.R < 60 && p.G < 60 && p.B < 60;

    public static TheoryData<string, bool> Answers => new() { { "Pay", true }, { "Cancel", false } };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_panel_covers_the_game_shows_the_product_and_its_price_and_answers_with_the_button_clicked(string button, bool paid)
    {
        using var data = new TempFolder("payment-panel");
        using var service = new PurchasingService(new PurchasingHostOptions { DataFolder = data.Path });
        EngineRuntime? engine = null;
        SceneObject? game = null;
        Task<bool>? answer = null;
        // The window is driven from the thread that made it; the engine's main thread is that one too.
        WindowThread.Run(host =>
        {
            engine = new EngineRuntime(new EngineRuntimeOptions { Clock = new ManualEngineClock() });
            (game, answer) = ShowAndClick(host, engine, service, button);
        });

        // The answer is handed over on the thread pool; the bound only keeps a lost answer from hanging the run.
        Assert.Equal(paid, await answer!.WaitAsync(TimeSpan.FromSeconds(20)));
        WindowThread.Run(_ =>
        {
            Assert.Null(PaymentPanel.Open);
            SceneObject.Destroy(game);
            engine!.Tick();
        });
    }

    private static (SceneObject Game, Task<bool> Answer) ShowAndClick(RenderHost host, EngineRuntime engine, PurchasingService service, string button)
    {
        var game = UiBuild.Canvas("Game");
        game.GetComponent<Canvas>()!.sortingOrder = 30000;
        UiBuild.Fill(UiBuild.Box(game, "Background", 0, 0, 540, 960), new ColorRgba(0.1f, 0.75f, 0.2f));
        UiBuild.Label(UiBuild.Box(game, "Title", 40, 80, 460, 60), "商店", 40, ColorRgba.White);

        var answer = service.AskPaymentAsync(new PaymentRequest("diamond_680", "680 钻石", "¥68.00"), engine.SynchronizationContext);
        engine.Tick();
        var panel = PaymentPanel.Open;
        Assert.NotNull(panel);
        host.Show(engine.ActiveScene.Roots.Concat(engine.PersistentScene.Roots));

        // A second frame: the process's first one also brings up the device and the font metrics.
        host.Step();
        host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, $"payment-panel-{button.ToLowerInvariant()}.png"));
        var pixels = host.Capture();

        Assert.Equal(0, pixels.Count(0, 0, 540, 960, IsGameGreen));
        Assert.True(pixels.At(270, 40) is { G: > 60 and < 140, R: < 40 }, $"the game shows dimmed above the sheet: {pixels.At(270, 40)}");
        var sheet = Screen(panel, "Panel");
        Assert.True(((int)sheet.X, (int)sheet.YMax) == (0, 960), $"the sheet {sheet} along the bottom edge");
        Assert.True(pixels.At(10, (int)sheet.Y + 200) == (255, 255, 255), $"the sheet is white: {pixels.At(10, (int)sheet.Y + 200)}");
        Assert.True(Count(pixels, Screen(panel, "Panel/Price"), IsInk) > 500, "the price draws large and dark");
        Assert.True(Count(pixels, Screen(panel, "Panel/Product"), p => p.R < 150 && p.G < 150) > 200, "the product name draws");
        var pay = Screen(panel, "Panel/Buttons/Pay");
        Assert.True(Count(pixels, pay, IsPayOrange) > pay.Width * pay.Height / 2, "the orange pay button");
        Assert.True(Screen(panel, "Panel/Buttons/Cancel").XMax < pay.X, "cancel sits left of pay");

        var target = Screen(panel, "Panel/Buttons/" + button);
        host.Click(target.X + (target.Width / 2), target.Y + (target.Height / 2));
        engine.Tick();
        return (game, answer);
    }

    private static int Count(Pixels pixels, UiRect rect, Func<(int R, int G, int B), bool> test) =>
        pixels.Count((int)rect.X, (int)rect.Y, (int)rect.XMax, (int)rect.YMax, test);

    private static UiRect Screen(PaymentPanel panel, string path) =>
        panel.SceneObject.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;
}
