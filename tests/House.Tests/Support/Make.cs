/*
 * Builds domain objects through initialisers, giving fixed values to whatever the caller leaves
 * out.
 */
using House.Domain;

namespace House.Tests.Support;

/// <summary>Small fixtures: listings and customers with only what a test states.</summary>
public static class Make
{
    /// <summary>
    /// Id and Name come from the price, so House(1200) is "H1200" and two listings at one price
    /// share an Id.
    /// </summary>
    public static HouseData House(int price, params string[] tags) =>
        new() { Id = "H" + price, Name = "房" + price, District = "区", Price = price, Tags = tags.ToList() };

    public static CustomerTag Fact(string content, TagCategory category, bool revealed = true, RevelationSource source = RevelationSource.Chat) =>
        new() { Content = content, Category = category, AffectsMatchScore = true, IsRevealed = revealed, RevealedBy = source };

    /// <summary>
    /// Patience starts full, at 2 of 2.
    /// </summary>
    public static CustomerData Customer(int budgetMax, Personality personality = Personality.爽快型, params CustomerTag[] tags) =>
        new() { Name = "客", BudgetMin = 0, BudgetMax = budgetMax, Personality = personality, Tags = tags.ToList(), MaxPatience = 2, CurrentPatience = 2 };
}
