namespace Platform.Android.Advertising;

/// <summary>Where an advert on the screen reports what the player did; called on the main thread.</summary>
internal interface IAdPresentation
{
    void Shown();

    void Clicked();

    /// <summary>A rewarded advert was watched to the end of its countdown.</summary>
    void RewardEarned();

    void Closed();
}
