/*
 * Rates how well a listing suits a customer and words the customer's response, without keeping
 * state. CalculateMatch and CalculateFullMatch differ only in the fact selector they hand to
 * Score, which collects requirements, preferences and dislikes for CalculateScore. The resulting
 * points go to MatchingResult.Create, which derives level and reaction; GetDealNarration later
 * combines that result with the customer's personality.
 */
using House.Domain;

namespace House.Matching;

/// <summary>Scores listings against customers and narrates the outcome.</summary>
public static class HouseMatcher
{
    /// <summary>Scores with what is known of the customer: used wherever the game decides or acts.</summary>
    public static MatchingResult CalculateMatch(HouseData house, CustomerData customer) =>
        Score(house, customer, (c, category) => c.GetRevealedAffectingTags(category));

    /// <summary>Scores with every fact, hidden ones included: the true score of the viewing evaluation.</summary>
    public static MatchingResult CalculateFullMatch(HouseData house, CustomerData customer) =>
        Score(house, customer, (c, category) => c.GetAllAffectingTags(category));

    /// <summary>The customer's reaction to the listing, in words.</summary>
    public static string GetDealNarration(HouseData house, CustomerData customer, MatchingResult result)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(result);
        var summary = house.Summary;
        // Acceptance depends on personality, not on the level alone: a score of 65 satisfies 爽快型
        // but not 挑剔型, which needs 70 and no missed requirement.
        if (result.CanDeal(customer.Personality))
        {
            return GetAcceptedNarration(house, customer);
        }

        if (result.Level is MatchLevel.中度匹配 or MatchLevel.高度匹配)
        {
            return customer.Name + " 觉得" + summary + "还行，但还想再看看别的。";
        }

        // Reached only by scores below 50, which no personality accepts.
        return customer.Name + " 看了" + summary + "扭头就走：\"" + result.CustomerReaction + "\"";
    }

    /// <summary>The accepting form, which also tells every completed deal.</summary>
    internal static string GetAcceptedNarration(HouseData house, CustomerData customer) =>
        customer.Name + " 很满意这套" + house.Summary + "，当场签了合同！";

    /// <summary>
    /// The selector is called once per scored category and decides whether hidden facts take part.
    /// </summary>
    private static MatchingResult Score(HouseData house, CustomerData customer, Func<CustomerData, TagCategory, List<string>> facts)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(customer);
        return CalculateScore(
            house,
            customer,
            facts(customer, TagCategory.硬需求),
            facts(customer, TagCategory.偏好),
            facts(customer, TagCategory.不喜欢));
    }

    /// <summary>
    /// Example: maximum budget 3000, rent 3200, two requirements met, one missed, one preference
    /// met. That is 10 + 50 − 15 + 8 = 53, a 中度匹配.
    /// </summary>
    private static MatchingResult CalculateScore(
        HouseData house,
        CustomerData customer,
        List<string> activeHardReqs,
        List<string> activePrefs,
        List<string> activeDislikes)
    {
        var matchedRequired = new List<string>();
        var missedRequired = new List<string>();
        var matchedPreferred = new List<string>();
        var matchedDisliked = new List<string>();
        foreach (var requirement in activeHardReqs)
        {
            (house.Tags.Contains(requirement, StringComparer.Ordinal) ? matchedRequired : missedRequired).Add(requirement);
        }

        // Unlike a missed requirement, an unmet preference costs nothing, and a dislike counts
        // only when the listing has it.
        matchedPreferred.AddRange(activePrefs.Where(p => house.Tags.Contains(p, StringComparer.Ordinal)));
        matchedDisliked.AddRange(activeDislikes.Where(d => house.Tags.Contains(d, StringComparer.Ordinal)));

        // The limit is taken in single precision: 3000 × 1.1 is exactly 3300 there.
        var limit = (float)(customer.BudgetMax * 1.1f);
        // The comparison is strict: with a maximum of 3000 a rent of 3300 still earns 10 points,
        // while 3301 is fatal and earns none.
        var fatal = limit < house.Price;
        var budgetPoints = fatal ? 0 : house.Price > customer.BudgetMax ? 10 : 20;
        float raw = budgetPoints
            + (25f * matchedRequired.Count)
            - (15f * missedRequired.Count)
            + (8f * matchedPreferred.Count)
            - (8f * matchedDisliked.Count);
        // With no scoring fact to go by, an affordable listing drops from 20 to 5 points. In
        // CalculateMatch this also happens while all such facts are still hidden.
        if (activeHardReqs.Count == 0 && activePrefs.Count == 0 && activeDislikes.Count == 0)
        {
            raw -= 15f;
        }

        // Four met requirements within budget would make 120 and are cut to 100; negative sums
        // become 0.
        var score = Math.Clamp(raw, 0f, 100f);
        return MatchingResult.Create(
            score,
            house.Price <= customer.BudgetMax,
            matchedRequired,
            missedRequired,
            matchedPreferred,
            matchedDisliked,
            fatal);
    }
}
