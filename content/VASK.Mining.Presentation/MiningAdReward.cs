using System.Globalization;
using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// The daily shop's rewarded advert: once a day (the player's local day) a verified reward adds
/// gold to the wallet; the day it was granted is kept in the save, so neither a second advert
/// nor a relaunch pays it again that day.
/// </summary>
public sealed class MiningAdReward
{
    /// <summary>How the save writes the day of the last reward.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    private readonly Func<Task<MiningAdOutcome>> _show;
    private readonly MiningSaveBook _book;
    private readonly TimeProvider _time;

    /// <param name="show">Shows the advert and says how it ended.</param>
    /// <param name="book">The save the reward goes into.</param>
    /// <param name="time">The clock the player's day is read from; the system's by default.</param>
    public MiningAdReward(Func<Task<MiningAdOutcome>> show, MiningSaveBook book, TimeProvider? time = null)
    {
        _show = show ?? throw new ArgumentNullException(nameof(show));
        _book = book ?? throw new ArgumentNullException(nameof(book));
        _time = time ?? TimeProvider.System;
    }

    /// <summary>What the hub's button offers: the hub's own reward, not the advertising platform's.</summary>
    public static string Offer => "看广告领金币 ×" + MiningItems.AdRewardGold;

    /// <summary>What the hub says when today's reward is granted already.</summary>
    public static string AlreadyClaimed => "今天的广告奖励已经领过了，明天再来吧。";

    public bool IsShowing { get; private set; }

    /// <summary>Whether today's reward has been granted already.</summary>
    public bool ClaimedToday => _book.Save.LastAdRewardDay == Today();

    /// <summary>
    /// The client's daily-shop placement through the rewarded-advert service; a false answer
    /// without an advert on the screen is told apart as no advert to show.
    /// </summary>
    public static async Task<MiningAdOutcome> ShowDailyShopAsync()
    {
        var shown = false;
        void OnShown(string placement) => shown = true;
        VaskAdSdkRuntime.RewardedAdShown += OnShown;
        try
        {
            return await VaskAdSdkRuntime.ShowRewardedAdAsync(VaskRewardedAdPlacement.DailyShop) ? MiningAdOutcome.Rewarded
                : shown ? MiningAdOutcome.NotFinished
                : MiningAdOutcome.Unavailable;
        }
        finally
        {
            VaskAdSdkRuntime.RewardedAdShown -= OnShown;
        }
    }

    /// <summary>Shows the advert once, unless today's reward is granted already; the text says what came of it.</summary>
    public async Task<string> ShowAsync()
    {
        if (IsShowing)
        {
            return "广告播放中…";
        }

        if (ClaimedToday)
        {
            return AlreadyClaimed;
        }

        IsShowing = true;
        try
        {
            MiningAdOutcome outcome;
            try
            {
                outcome = await _show();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                EngineLog.Warning(MiningSaveBook.LogTag + "Rewarded advert failed: " + ex.Message);
                return "广告暂时无法播放，请稍后再试。";
            }

            EngineLog.Info(MiningSaveBook.LogTag + "Daily shop advert: " + outcome switch
            {
                MiningAdOutcome.Rewarded => "reward verified.",
                MiningAdOutcome.NotFinished => "no reward.",
                _ => "no advert available.",
            });
            switch (outcome)
            {
                case MiningAdOutcome.NotFinished:
                    return "广告未看完，本次没有奖励。";
                case MiningAdOutcome.Unavailable:
                    return "暂时没有可播放的广告，请稍后再试。";
            }

            _book.Add(MiningItems.Gold, MiningItems.AdRewardGold);
            _book.Save.AdRewardsClaimed++;
            _book.Save.LastAdRewardDay = Today();
            var uploaded = await _book.KeepAsync();
            return "获得奖励：金币 ×" + MiningItems.AdRewardGold + (uploaded ? string.Empty : "（已保存在本机）");
        }
        finally
        {
            IsShowing = false;
        }
    }

    private string Today() => DateOnly.FromDateTime(_time.GetLocalNow().DateTime).ToString(DayFormat, CultureInfo.InvariantCulture);
}
