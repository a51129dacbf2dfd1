/*
 * Follows a player's save through its first creation, manual upload and refresh, and the reward of
 * the daily advert. Each test launches the client, creates the first save with MiningNewhand, then
 * acts on the resulting MiningSaveBook through MiningCloudActions or MiningAdReward. Results are
 * compared in up to three places that must agree: the book in memory, the local file and the
 * archive held by the service. Creating the first save gives cloud revision 1, and later revision
 * checks count from there.
 */
using Platform.Engine;
using Services.TapTap;
using TestSupport;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// The first save of a new account, the cloud buttons and the daily advert, against the real cloud
/// save on the TapTap stand-in's archives.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class SaveAndAdvertTests : HubServices
{
    [Fact]
    public void The_first_save_is_uploaded_written_and_the_new_account_and_newhand_marks_cleared()
    {
        using var start = Launch();
        Assert.True(start.Cloud.NewAccountInitializationPending);
        Assert.Null(start.Archive);
        // Sets the newhand mark by hand, so the zero read at the end proves that creating the save
        // cleared it.
        VaskAotBootstrap.MarkNewhandPendingAfterReset();

        // The spaces around the name are deliberate: the saved name must come out trimmed.
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync(" 青石矿工 ", () => start.Cloud));

        Assert.Equal("青石矿工", book.Save.PlayerName);
        Assert.Equal(MiningNewhand.StartingGold, book.Items.GetItemAmount(MiningItems.Gold));
        Assert.Equal(1, start.Cloud.CurrentRevision);
        // The cloud and the local file must both hold exactly the text the book serialises to.
        Assert.Equal(book.ToJson(), start.ArchiveText);
        Assert.Equal(book.ToJson(), File.ReadAllText(MiningSaveBook.LocalSavePath));
        Assert.False(start.Cloud.NewAccountInitializationPending);
        Assert.Equal(0, Preferences.GetInt(VaskAotBootstrap.NewhandPendingAfterResetKey, 0));
    }

    [Fact]
    public void A_first_save_without_a_name_or_with_a_failing_upload_writes_nothing()
    {
        using var start = Launch();
        var blank = start.Await(Record(MiningNewhand.CreateFirstSaveAsync("  ", () => start.Cloud)));
        Assert.IsType<ArgumentException>(blank);

        // The name is valid this time, so creation gets as far as the upload, and that upload is
        // made to fail.
        start.Services.TapTap.CloudArchives.FailNext(start.Account.OpenId, TapTapCloudOperation.Upload);
        var failed = start.Await(Record(MiningNewhand.CreateFirstSaveAsync("铜镐阿岩", () => start.Cloud)));

        Assert.IsType<VaskCloudSaveException>(failed);
        // The local file is written only once the upload has succeeded. Otherwise a failed first
        // save would leave a file on a device whose account is still marked as new.
        Assert.False(File.Exists(MiningSaveBook.LocalSavePath));
        Assert.True(start.Cloud.NewAccountInitializationPending);
    }

    [Fact]
    public void Upload_now_raises_the_archives_revision_and_refresh_takes_the_clouds_copy()
    {
        using var start = Launch();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("星夜掘金", () => start.Cloud));
        var actions = new MiningCloudActions(book, () => start.Cloud);
        // Changes only the book in memory. The upload then carries it to the cloud, moving the
        // revision from 1 to 2 and the gold to the starting amount plus 7.
        book.Add(MiningItems.Gold, 7);

        var uploaded = start.Await(actions.UploadNowAsync());

        Assert.Equal("上传成功：云端版本 2", uploaded);
        Assert.Contains("\"Revision\":2,", start.Archive!.Extra, StringComparison.Ordinal);
        Assert.Equal(MiningNewhand.StartingGold + 7, MiningSaveBook.Parse(start.ArchiveText).Wallet[MiningItems.Gold]);

        // These 1000 gold are never uploaded, so the refresh must drop them: book and file both
        // return to the starting amount plus 7.
        book.Add(MiningItems.Gold, 1000);
        var refreshed = start.Await(actions.RefreshAsync());

        Assert.Equal("已从云端刷新：版本 2", refreshed);
        Assert.Equal(MiningNewhand.StartingGold + 7, book.Items.GetItemAmount(MiningItems.Gold));
        Assert.Equal(MiningNewhand.StartingGold + 7, MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath)).Wallet[MiningItems.Gold]);
    }

    [Fact]
    public void Refresh_keeps_a_purchase_the_cloud_copy_does_not_have_yet()
    {
        using var start = Launch();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("山谷小矿长", () => start.Cloud));
        // Puts 60 diamonds and "order-1" into the book and, with the write below, onto disk, while
        // the cloud's copy still lacks the order. Taking the cloud's copy now would lose a paid
        // purchase, so the refresh must decline and say to upload first.
        Assert.True(book.ApplyGrant(new VaskTapPaymentGrant { orderId = "order-1", productId = "diamond_60", grantType = "diamond", amount = 60 }));
        book.WriteLocal();

        var refreshed = start.Await(new MiningCloudActions(book, () => start.Cloud).RefreshAsync());

        Assert.Equal("本机有尚未上传的购买记录，请先上传存档。", refreshed);
        Assert.Equal(60, book.Items.GetItemAmount(MiningItems.Diamond));
    }

    /// <summary>
    /// Each row holds the advert's outcome, the text told to the player and the gold expected
    /// afterwards. Only "verified" raises the gold.
    /// </summary>
    public static TheoryData<string, string, long> AdvertRows() => new()
    {
        { "verified", "获得奖励：金币 ×" + MiningItems.AdRewardGold, MiningNewhand.StartingGold + MiningItems.AdRewardGold },
        { "not finished", "广告未看完，本次没有奖励。", MiningNewhand.StartingGold },
        { "none to show", "暂时没有可播放的广告，请稍后再试。", MiningNewhand.StartingGold },
        { "failed", "广告暂时无法播放，请稍后再试。", MiningNewhand.StartingGold },
    };

    [Theory]
    [MemberData(nameof(AdvertRows))]
    public void A_rewarded_advert_adds_gold_only_for_a_verified_reward_and_keeps_it(string row, string told, long gold)
    {
        using var start = Launch();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => start.Cloud));
        // The first three rows return an outcome, while "failed" throws from the advert task.
        // ShowAsync must turn that exception into a message for the player.
        Func<Task<MiningAdOutcome>> show = row switch
        {
            "verified" => () => Task.FromResult(MiningAdOutcome.Rewarded),
            "not finished" => () => Task.FromResult(MiningAdOutcome.NotFinished),
            "none to show" => () => Task.FromResult(MiningAdOutcome.Unavailable),
            _ => () => Task.FromException<MiningAdOutcome>(new InvalidOperationException("broken")),
        };

        var said = start.Await(new MiningAdReward(show, book).ShowAsync());

        Assert.Equal(told, said);
        Assert.Equal(gold, book.Items.GetItemAmount(MiningItems.Gold));
        Assert.Equal(gold, MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath)).Wallet[MiningItems.Gold]);
        Assert.Equal(gold, MiningSaveBook.Parse(start.ArchiveText).Wallet[MiningItems.Gold]);
        // The first save made revision 1. A verified reward uploads once more and makes 2, and the
        // other outcomes must not upload at all.
        Assert.Equal(row == "verified" ? 2 : 1, start.Cloud.CurrentRevision);
    }

    [Fact]
    public void The_daily_advert_pays_once_a_day_and_the_day_is_kept_in_the_save_across_a_relaunch()
    {
        using var start = Launch();
        // The clock moves only when the test advances it, so both claims before the advance fall
        // on the same day.
        var time = new ManualTimeProvider();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => start.Cloud));
        var shows = 0;
        Task<MiningAdOutcome> Show()
        {
            shows++;
            return Task.FromResult(MiningAdOutcome.Rewarded);
        }

        var advert = new MiningAdReward(Show, book, time);
        Assert.StartsWith("获得奖励", start.Await(advert.ShowAsync()), StringComparison.Ordinal);
        Assert.Equal(MiningAdReward.AlreadyClaimed, start.Await(advert.ShowAsync()));
        // The second call was refused before the advert delegate ran, so the player is not made to
        // watch an advert that pays nothing.
        Assert.Equal(1, shows);

        // The next launch reads the day from the save: still claimed, in the file and in the cloud.
        foreach (var json in new[] { File.ReadAllText(MiningSaveBook.LocalSavePath), start.ArchiveText })
        {
            // Builds a new reward object over a book parsed from the stored text, so the claimed
            // day can come only from the save and not from the first object's memory.
            var again = new MiningAdReward(Show, new MiningSaveBook(MiningSaveBook.Parse(json), () => start.Cloud), time);
            Assert.True(again.ClaimedToday);
            Assert.Equal(MiningAdReward.AlreadyClaimed, start.Await(again.ShowAsync()));
        }

        Assert.Equal(1, shows);
        time.Advance(TimeSpan.FromDays(1));
        // The same object becomes claimable again once the clock has moved a day, so the claim is
        // judged against the current time on each read.
        Assert.False(advert.ClaimedToday);
        Assert.StartsWith("获得奖励", start.Await(advert.ShowAsync()), StringComparison.Ordinal);
        Assert.Equal(2, shows);
        Assert.Equal(MiningNewhand.StartingGold + (2 * MiningItems.AdRewardGold), book.Items.GetItemAmount(MiningItems.Gold));
    }

    [Fact]
    public void The_daily_advert_over_the_real_advert_service_tells_no_advert_from_one_cut_short_and_pays_a_watched_one_once()
    {
        using var start = Launch();
        using var ads = new AdvertStart(start);
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => start.Cloud));
        var advert = new MiningAdReward(MiningAdReward.ShowDailyShopAsync, book);

        ads.Advertising.Faults = Platform.Android.Advertising.AdvertisingFaults.Parse("no-fill");
        Assert.Equal("暂时没有可播放的广告，请稍后再试。", start.Await(advert.ShowAsync()));
        Assert.Null(ads.Advertising.Overlay);

        ads.Advertising.Faults = Platform.Android.Advertising.AdvertisingFaults.None;
        // The task is kept rather than awaited, because it cannot finish until the overlay has
        // appeared and a button has been pressed.
        var skipped = advert.ShowAsync();
        start.PumpUntil(() => ads.Advertising.Overlay is not null);
        ads.Press("Skip");
        Assert.Equal("广告未看完，本次没有奖励。", start.Await(skipped));

        // Neither the unfilled advert nor the skipped one used up the day's claim, so this third
        // attempt can still pay.
        var watched = advert.ShowAsync();
        start.PumpUntil(() => ads.Advertising.Overlay is not null);
        ads.WatchToTheEnd();
        ads.Press("Close");
        Assert.Equal("获得奖励：金币 ×" + MiningItems.AdRewardGold, start.Await(watched));
        Assert.Equal(MiningNewhand.StartingGold + MiningItems.AdRewardGold, MiningSaveBook.Parse(start.ArchiveText).Wallet[MiningItems.Gold]);

        // The same day again: no advert is shown and nothing more is paid.
        start.PumpUntil(() => ads.Advertising.Overlay is null);
        Assert.Equal(MiningAdReward.AlreadyClaimed, start.Await(advert.ShowAsync()));
        Assert.Null(ads.Advertising.Overlay);
        Assert.Equal(MiningNewhand.StartingGold + MiningItems.AdRewardGold, book.Items.GetItemAmount(MiningItems.Gold));
    }

    /// <summary>
    /// Turns a task's failure into its result, so a test can pump the engine with Await and then
    /// examine the exception. Returns null when the task succeeds.
    /// </summary>
    private static async Task<Exception?> Record(Task task)
    {
        try
        {
            await task;
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
