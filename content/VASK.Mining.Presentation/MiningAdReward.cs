using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>The daily shop's rewarded advert: a verified reward adds gold to the wallet and is kept.</summary>
public sealed class MiningAdReward
{
    private readonly Func<Task<bool>> _show;
    private readonly MiningSaveBook _book;

    /// <param name="show">Shows the advert and says whether the reward was verified.</param>
    /// <param name="book">The save the reward goes into.</param>
    public MiningAdReward(Func<Task<bool>> show, MiningSaveBook book)
    {
        _show = show ?? throw new ArgumentNullException(nameof(show));
        _book = book ?? throw new ArgumentNullException(nameof(book));
    }

    /// <summary>The client's daily-shop placement.</summary>
    public static Task<bool> ShowDailyShop() => VaskAdSdkRuntime.ShowRewardedAdAsync(VaskRewardedAdPlacement.DailyShop);

    public bool IsShowing { get; private set; }

    /// <summary>Shows the advert once; the text says what came of it.</summary>
    public async Task<string> ShowAsync()
    {
        if (IsShowing)
        {
            return "广告播放中…";
        }

        IsShowing = true;
        try
        {
            bool rewarded;
            try
            {
                rewarded = await _show();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                EngineLog.Warning(MiningSaveBook.LogTag + "Rewarded advert failed: " + ex.Message);
                return "广告暂时无法播放，请稍后再试。";
            }

            EngineLog.Info(MiningSaveBook.LogTag + "Daily shop advert: " + (rewarded ? "reward verified." : "no reward."));
            if (!rewarded)
            {
                return "广告未看完，本次没有奖励。";
            }

            _book.Add(MiningItems.Gold, MiningItems.AdRewardGold);
            _book.Save.AdRewardsClaimed++;
            var uploaded = await _book.KeepAsync();
            return "获得奖励：金币 ×" + MiningItems.AdRewardGold + (uploaded ? string.Empty : "（已保存在本机）");
        }
        finally
        {
            IsShowing = false;
        }
    }
}
