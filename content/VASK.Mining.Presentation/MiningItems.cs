namespace VASK.Mining.Presentation;

/// <summary>The wallet's item config ids and how the store's grant types land in them.</summary>
public static class MiningItems
{
    public const int Diamond = 1001;
    public const int Gold = 1002;
    public const int MonthlyCard = 1003;
    public const int GemFund = 1004;

    /// <summary>What a verified daily-shop advert gives.</summary>
    public const int AdRewardGold = 100;

    /// <summary>The wallet's items in display order.</summary>
    public static IReadOnlyList<int> WalletOrder { get; } = [Diamond, Gold, MonthlyCard, GemFund];

    /// <summary>The item a grant type of the game server fills; false for a type this release does not know.</summary>
    public static bool TryFromGrantType(string? grantType, out int configId)
    {
        configId = grantType switch
        {
            "diamond" => Diamond,
            "monthly_card" => MonthlyCard,
            "level_gem_fund" => GemFund,
            "gold" => Gold,
            _ => 0,
        };
        return configId != 0;
    }

    /// <summary>The player-facing name of an item.</summary>
    public static string NameOf(int configId) => configId switch
    {
        Diamond => "钻石",
        Gold => "金币",
        MonthlyCard => "月卡",
        GemFund => "钻石基金",
        _ => "道具",
    };
}
