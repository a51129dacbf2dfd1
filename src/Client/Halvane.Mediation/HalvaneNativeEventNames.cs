namespace Halvane.Mediation;

/// <summary>The event names the platform sends for an advert.</summary>
internal static class HalvaneNativeEventNames
{
    public const string Show = "show";

    public const string Click = "click";

    public const string Close = "close";

    public const string Reward = "reward";
}
