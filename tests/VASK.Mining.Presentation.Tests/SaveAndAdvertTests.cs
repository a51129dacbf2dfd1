/*
 * Exercises the first save, the manual upload and refresh, and the rewarded advert, comparing the
 * three places a save lives: the book in memory, the local file and the cloud archive. Each test
 * calls Launch for a signed-in start and gets its book from MiningNewhand.CreateFirstSaveAsync. A
 * successful first save leaves the cloud at revision 1, so one more upload gives revision 2, the
 * number later assertions rely on. Record turns an expected exception into a value that can be
 * awaited like any other result.
 */
using Platform.Engine;
using Services.TapTap;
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
        // Sets the newhand mark first, so the zero read at the end proves that the first save
        // cleared it.
        VaskAotBootstrap.MarkNewhandPendingAfterReset();

        // The spaces around the name are deliberate: the saved name must come back trimmed.
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync(" 青石矿工 ", () => start.Cloud));

        Assert.Equal("青石矿工", book.Save.PlayerName);
        Assert.Equal(MiningNewhand.StartingGold, book.Items.GetItemAmount(MiningItems.Gold));
        Assert.Equal(1, start.Cloud.CurrentRevision);
        // Archive and local file must hold exactly the text the book serializes to.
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

        // The account's next upload fails. The local file must then be missing, which holds only
        // if the upload comes before the local write.
        start.Services.TapTap.CloudArchives.FailNext(start.Account.OpenId, TapTapCloudOperation.Upload);
        var failed = start.Await(Record(MiningNewhand.CreateFirstSaveAsync("铜镐阿岩", () => start.Cloud)));

        Assert.IsType<VaskCloudSaveException>(failed);
        Assert.False(File.Exists(MiningSaveBook.LocalSavePath));
        // The account still counts as new, so the first save can be attempted again.
        Assert.True(start.Cloud.NewAccountInitializationPending);
    }

    [Fact]
    public void Upload_now_raises_the_archives_revision_and_refresh_takes_the_clouds_copy()
    {
        using var start = Launch();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("星夜掘金", () => start.Cloud));
        var actions = new MiningCloudActions(book, () => start.Cloud);
        // Changes the book in memory; the upload below has to carry these 7 gold to the archive.
        book.Add(MiningItems.Gold, 7);

        var uploaded = start.Await(actions.UploadNowAsync());

        Assert.Equal("上传成功：云端版本 2", uploaded);
        Assert.Contains("\"Revision\":2,", start.Archive!.Extra, StringComparison.Ordinal);
        Assert.Equal(MiningNewhand.StartingGold + 7, MiningSaveBook.Parse(start.ArchiveText).Wallet[MiningItems.Gold]);

        // Gold added after the upload exists only in memory. Refresh must drop it, taking the
        // wallet from StartingGold + 1007 back to StartingGold + 7, and write the same amount to
        // disk.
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
        // The grant is applied and saved locally, while the cloud stays at revision 1 without
        // order-1.
        Assert.True(book.ApplyGrant(new VaskTapPaymentGrant { orderId = "order-1", productId = "diamond_60", grantType = "diamond", amount = 60 }));
        book.WriteLocal();

        // Taking the cloud's copy now would lose the 60 paid diamonds, so refresh declines and
        // asks for an upload first.
        var refreshed = start.Await(new MiningCloudActions(book, () => start.Cloud).RefreshAsync());

        Assert.Equal("本机有尚未上传的购买记录，请先上传存档。", refreshed);
        Assert.Equal(60, book.Items.GetItemAmount(MiningItems.Diamond));
    }

    public static TheoryData<string, string, long> AdvertRows() => new()
    {
        { "verified", "获得奖励：金币 ×" + MiningItems.AdRewardGold, MiningNewhand.StartingGold + MiningItems.AdRewardGold },
        { "not verified", "广告未看完，本次没有奖励。", MiningNewhand.StartingGold },
        { "failed", "广告暂时无法播放，请稍后再试。", MiningNewhand.StartingGold },
    };

    [Theory]
    [MemberData(nameof(AdvertRows))]
    public void A_rewarded_advert_adds_gold_only_for_a_verified_reward_and_keeps_it(string row, string told, long gold)
    {
        using var start = Launch();
        var book = start.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => start.Cloud));
        // The delegate plays the advert's part: true for a verified reward, false for an
        // unfinished view, and a faulted task for an advert that cannot play.
        Func<Task<bool>> show = row switch
        {
            "verified" => () => Task.FromResult(true),
            "not verified" => () => Task.FromResult(false),
            _ => () => Task.FromException<bool>(new InvalidOperationException("no fill")),
        };

        var said = start.Await(new MiningAdReward(show, book).ShowAsync());

        Assert.Equal(told, said);
        Assert.Equal(gold, book.Items.GetItemAmount(MiningItems.Gold));
        // Disk and cloud are checked as well as memory, because a reward must outlive the session.
        Assert.Equal(gold, MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath)).Wallet[MiningItems.Gold]);
        Assert.Equal(gold, MiningSaveBook.Parse(start.ArchiveText).Wallet[MiningItems.Gold]);
        // Revision 1 comes from the first save. Only the verified reward uploads again, giving 2.
        Assert.Equal(row == "verified" ? 2 : 1, start.Cloud.CurrentRevision);
    }

    /// <summary>
    /// Catches everything, so the caller's IsType assertion decides which exception is right; null
    /// means the task succeeded.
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
