/*
 * Turns listener callbacks into short text entries in order of arrival, so a test can compare a
 * whole sequence with an expected array. Add locks the list and Heard returns a copy, which lets
 * one thread record while another polls.
 */
namespace Halvane.Mediation.Tests.Support;

/// <summary>Every listener kind at once, writing what it hears (and whether on the main thread) to one list.</summary>
internal sealed class RecordingListener :
    IHalvaneRewardVideoAutoAdListener,
    IHalvaneBannerAutoAdListener,
    IHalvaneRewardAdInteractionListener
{
    private readonly List<string> _heard = new();

    public IReadOnlyList<string> Heard
    {
        get { lock (_heard) { return _heard.ToArray(); } }
    }

    public HalvaneRewardVerificationEventArgs? LastReward { get; private set; }

    public HalvaneError? LastError { get; private set; }

    public void OnError(HalvaneError error)
    {
        // Stored before the entry is added, so a test that waits for the entry finds LastError
        // already set.
        LastError = error;
        Add($"error {error.Code}: {error.Message}");
    }

    public void OnAdShow() => Add("show");

    public void OnAdClose() => Add("close");

    public void OnAdClick() => Add("click");

    public void OnRewardVerify(HalvaneRewardVerificationEventArgs args)
    {
        LastReward = args;
        Add($"reward {args.IsVerified} {args.RewardAmount} '{args.RewardName}' {args.Code} '{args.Message}'");
    }

    public void Add(string entry)
    {
        // The suffix makes exact comparisons fail when a callback arrives on the wrong thread.
        lock (_heard) { _heard.Add(HalvaneSdk.IsMainThread ? entry : entry + " (off the main thread)"); }
    }
}
