using Platform.Android.Advertising;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap.Tests.Advertising;

/// <summary>
/// One rewarded advert through the whole stack: the service, the SDK front end, its Android bridge
/// and the simulated Android side, whose advert counts down in the game window and is closed by a
/// click, frame by frame.
/// </summary>
[Collection(ConsentAndAdvertsCollection.Name)]
public sealed class RewardedAdWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly SimulatedAdvertising _platform = new(new SimulatedAdvertisingOptions { CountdownSeconds = 1 });
    private readonly UiSystem _ui = new();

    [Fact]
    public async Task A_rewarded_advert_watched_to_the_end_answers_true_and_the_close_after_it_changes_nothing()
    {
        using var ads = new AdServiceFixture(_platform);
        Assert.True(VaskAdSdkRuntime.InitializeAfterPrivacyConsent());
        ads.FramesUntil(() => VaskAdSdkRuntime.IsReady, "the SDK is ready");
        Assert.True(_platform.IsInitialized);

        var show = VaskAdSdkRuntime.ShowRewardedAdAsync(VaskRewardedAdPlacement.DailyShop);
        ads.FramesUntil(() => _platform.Overlay is not null, "the advert is on the screen");

        var overlay = _platform.Overlay!;
        Assert.Equal(new SimulatedAdRequest(900001, "reward", 1), overlay.Ad!.Request);
        Assert.Equal(1, _platform.PermissionRequests);
        Assert.Equal("1 秒后获得奖励", Label("Countdown/Label"));
        Assert.False(overlay.CanClose);

        // Half the countdown: no answer yet, and a second show is refused.
        ads.Frames(30);
        Assert.False(show.IsCompleted);
        var refused = VaskAdSdkRuntime.ShowRewardedAdAsync("level_up_claim_all");
        Assert.True(refused.IsCompletedSuccessfully);
        Assert.False(await refused);

        ads.FramesUntil(() => show.IsCompleted, "the reward is verified");
        // Only completed tasks are awaited, so the test never leaves the engine's main thread.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(await show);
        Assert.Equal("奖励已获得", Label("Countdown/Label"));
        Assert.True(overlay.CanClose);
        Assert.NotNull(_platform.Overlay);

        Click("Close");
        ads.FramesUntil(() => _platform.Overlay is null, "the advert is closed");
        ads.Frames(5);

        Assert.True(await show);
        Assert.Contains("[VASK.Ad] Rewarded ad shown. placement:daily_shop", ads.Infos);
        Assert.Contains("[VASK.Ad] Another rewarded ad is already showing.", ads.Warnings);
        Assert.DoesNotContain(ads.Errors, e => e.Contains("[VASK.Ad]", StringComparison.Ordinal));

        // Free again: the next show reaches the screen.
        _ = VaskAdSdkRuntime.ShowRewardedAdAsync("level_up_claim_all");
        ads.FramesUntil(() => _platform.Overlay is not null, "the next advert is on the screen");
        Assert.Equal(900002, _platform.Overlay!.Ad!.Request!.SpaceId);
    }

    private static string Label(string path) =>
        SceneObject.Find(AdOverlay.ObjectName)!.FindChild(path)!.GetComponent<Text>()!.text;

    /// <summary>Presses and releases the pointer on the middle of an object of the advert, through the UI stage.</summary>
    private void Click(string path)
    {
        var runtime = EngineRuntime.Current!;
        var roots = runtime.ActiveScene.Roots.Concat(runtime.PersistentScene.Roots).ToList();
        _ui.Build(roots, Width, Height);
        var rect = SceneObject.Find(AdOverlay.ObjectName)!.FindChild(path)!.GetComponent<LayoutRect>()!.ScreenRect;
        var (x, y) = (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        _ui.Run(roots, Width, Height, new PointerState(x, y, true));
        _ui.Run(roots, Width, Height, new PointerState(x, y, false));
    }
}
