/*
 * Shows a simulated rewarded advert over a green game screen and checks both the drawn pixels and
 * the events the game receives. AdvertisingScene owns the engine, its manual clock and the SDK,
 * while the render host draws the scene's roots and delivers the click. Advert time passes only
 * through the scene's Frame calls, so each check first advances the scene and then shows it in the
 * host.
 */
using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.UI;
using TestSupport;

namespace Platform.Android.Tests.Advertising;

[Collection(RenderCollection.Name)]
public sealed class AdOverlayRenderTests(RenderHost host) : IDisposable
{
    private readonly AdvertisingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static bool IsGameGreen((int R, int G, int B) p) => p.G > 150 && p.R < 80 && p.B < 80;

    private static bool IsAccent((int R, int G, int B) p) => p.R > 220 && p.G is > 110 and < 170 && p.B < 70;

    private static bool IsDark((int R, int G, int B) p) => p.R < 40 && p.G < 40 && p.B < 40;

    [Fact]
    public void A_rewarded_advert_covers_the_game_until_it_is_closed_and_its_close_button_appears_only_at_the_end()
    {
        // The game's own screen: a green canvas with a button-like box, at a high sorting order of its own.
        var game = UiBuild.Canvas("Game");
        game.GetComponent<Platform.Engine.UI.Canvas>()!.sortingOrder = 500;
        UiBuild.Fill(UiBuild.Box(game, "Background", 0, 0, 540, 960), new ColorRgba(0.1f, 0.75f, 0.2f));
        UiBuild.Label(UiBuild.Box(game, "Title", 40, 880, 460, 60), "游戏画面", 32, ColorRgba.White);
        var id = _scene.Loaded();
        Assert.True(_scene.Bridge.CallStatic<bool>("showAd", id, null));
        _scene.Frame();
        // Two seconds into the advert the close button must still be hidden.
        _scene.Frame(2);
        host.Show(_scene.Roots);
        host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "ad-overlay-countdown.png"));
        var pixels = host.Capture();

        var close = _scene.Overlay("Close");
        Assert.False(close.ActiveSelf);
        // The whole window is searched, so one green pixel showing through the overlay fails the
        // test.
        Assert.Equal(0, pixels.Count(0, 0, 540, 960, IsGameGreen));
        Assert.True(IsDark(pixels.At(10, 500)), $"backdrop {pixels.At(10, 500)}");
        Assert.True(IsAccent(pixels.At(270, 330)), $"advert card {pixels.At(270, 330)}");
        var countdown = _scene.Overlay("Countdown").GetComponent<LayoutRect>()!.ScreenRect;
        // Bright pixels inside the countdown's own rectangle show that its text is really drawn.
        Assert.InRange(pixels.Count((int)countdown.X, (int)countdown.Y, (int)countdown.XMax, (int)countdown.YMax, p => p.R > 200 && p.G > 200 && p.B > 200), 30, 5000);

        // Three more one-second frames bring the advert to five seconds, when the close button
        // must be active.
        for (var second = 0; second < 3; second++)
        {
            _scene.Frame(1);
        }

        host.Show(_scene.Roots);
        host.Window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "ad-overlay-done.png"));
        Assert.True(close.ActiveSelf);
        var target = close.GetComponent<LayoutRect>()!.ScreenRect;
        host.Click(target.X + (target.Width / 2), target.Y + (target.Height / 2));
        // Ticks the scene's engine after the click, before the events and the redrawn screen are
        // checked.
        _scene.Frame();
        host.Show(_scene.Roots);

        Assert.Equal(["show", "reward", "close"], _scene.EventNames);
        // The same point showed the advert card earlier, so green here means the overlay has gone.
        Assert.True(IsGameGreen(host.Capture().At(270, 330)), "the game shows again");
        SceneObject.Destroy(game);
    }
}
