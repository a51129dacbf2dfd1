namespace Platform.Android.Advertising;

/// <summary>Reports a one-step advert's events to its listener proxy, on worker threads, in order.</summary>
internal sealed class ListenerPresentation(ListenerCalls calls, SimulatedAd ad) : IAdPresentation
{
    public void Shown() => calls.Post("onAdShow");

    public void Clicked() => calls.Post("onAdClick");

    public void RewardEarned() =>
        calls.Post("onRewardVerify", true, ad.Request?.RewardAmount ?? 0, ad.Request?.RewardName ?? string.Empty, 0, string.Empty);

    public void Closed() => calls.Post("onAdClose");
}
