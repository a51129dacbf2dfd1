namespace Platform.Android.Advertising;

/// <summary>A kind of advert the simulated SDK serves: its name in native events and how it shows.</summary>
public sealed class SimulatedAdKind
{
    private SimulatedAdKind(string eventName, string caption, bool rewarded, bool banner)
    {
        EventName = eventName;
        Caption = caption;
        IsRewarded = rewarded;
        IsBanner = banner;
    }

    public static SimulatedAdKind RewardVideo { get; } = new("reward_video", "激励视频", rewarded: true, banner: false);

    public static SimulatedAdKind Interstitial { get; } = new("interstitial", "插屏广告", rewarded: false, banner: false);

    public static SimulatedAdKind Banner { get; } = new("banner", "横幅广告", rewarded: false, banner: true);

    public static SimulatedAdKind Splash { get; } = new("splash", "开屏广告", rewarded: false, banner: false);

    /// <summary>The "adType" of the native events.</summary>
    public string EventName { get; }

    /// <summary>What the advert card calls it.</summary>
    public string Caption { get; }

    /// <summary>Pays a reward when watched to the end of its countdown.</summary>
    public bool IsRewarded { get; }

    /// <summary>A strip at the top or bottom of the window rather than a full-screen advert.</summary>
    public bool IsBanner { get; }

    public override string ToString() => EventName;
}
