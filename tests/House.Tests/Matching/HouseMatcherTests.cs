/*
 * Pins down the matching rules between a house and a customer, from score to level, acceptance and
 * narration. CalculateMatch scores what the player has revealed, and CalculateFullMatch scores
 * hidden facts too. The resulting MatchingResult turns the score into a level and a reaction, and
 * CanDeal weighs it against a personality. Several tests build a result directly with Create, so
 * that these later steps are checked apart from the scoring.
 */
using House.Domain;
using House.Matching;
using House.Tests.Support;

namespace House.Tests.Matching;

public class HouseMatcherTests
{
    private const TagCategory Req = TagCategory.硬需求;
    private const TagCategory Pref = TagCategory.偏好;
    private const TagCategory Dislike = TagCategory.不喜欢;

    /// <summary>
    /// The budget gives 20, or 10 when slightly exceeded. A matched requirement adds 25, a missed
    /// one takes 15, a matched preference adds 8 and a disliked tag takes 8. Three requirements and
    /// a preference make 20 + 75 + 8 = 103, which is capped at 100. A price of 3301 against 3000
    /// scores 0 whatever else is known.
    /// </summary>
    public static TheoryData<int, string[], CustomerTag[], float> Scores => new()
    {
        // nothing scoring known: 20 − 15
        { 3000, new[] { "A" }, Array.Empty<CustomerTag>(), 5 },
        // one known dislike the listing lacks cancels the deduction
        { 3000, new[] { "A" }, new[] { Make.Fact("X", Dislike) }, 20 },
        { 3000, new[] { "A", "B", "C", "P" }, new[] { Make.Fact("A", Req), Make.Fact("B", Req), Make.Fact("C", Req), Make.Fact("P", Pref) }, 100 },
        { 3301, new[] { "Z" }, new[] { Make.Fact("A", Req), Make.Fact("B", Req) }, 0 },
        { 3300, new[] { "A", "D" }, new[] { Make.Fact("A", Req), Make.Fact("B", Req), Make.Fact("D", Dislike) }, 10 + 25 - 15 - 8 },
        // hidden facts and facts that do not affect the score are ignored
        { 3000, new[] { "A" }, new[] { Make.Fact("A", Req, revealed: false) }, 5 },
        { 3000, new[] { "A" }, new[] { new CustomerTag { Content = "A", Category = Req, IsRevealed = true } }, 5 },
        // matching is exact text
        { 3000, new[] { "近地铁 " }, new[] { Make.Fact("近地铁", Req) }, 5 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Scores_the_known_facts(int price, string[] houseTags, CustomerTag[] facts, float expected)
    {
        // The budget maximum is 3000 in each row, so the price column alone decides the budget
        // part.
        var result = HouseMatcher.CalculateMatch(Make.House(price, houseTags), Make.Customer(3000, Personality.爽快型, facts));

        Assert.Equal(expected, result.Score);
    }

    [Theory]
    [InlineData(3000, 20f, true, false)]
    [InlineData(3300, 10f, false, false)]
    [InlineData(3301, 0f, false, true)]
    public void Budget_limit_is_ten_percent_in_single_precision(int price, float score, bool budgetMatch, bool fatal)
    {
        // A known dislike that the house lacks cancels the deduction of 15 for knowing nothing,
        // which leaves the bare budget score to compare.
        var customer = Make.Customer(3000, Personality.爽快型, Make.Fact("X", Dislike));

        // The limit is 3000 × 1.1 = 3300 and is inclusive: at 3300 the budget no longer matches
        // but the house is still possible, while 3301 is fatal.
        var result = HouseMatcher.CalculateMatch(Make.House(price), customer);

        Assert.Equal((score, budgetMatch, fatal), (result.Score, result.IsBudgetMatch, result.HasFatalIssue));
    }

    [Fact]
    public void Full_match_also_scores_hidden_facts_and_lists_them_in_tag_order()
    {
        var customer = Make.Customer(
            3000,
            Personality.爽快型,
            Make.Fact("B", Req, revealed: false),
            Make.Fact("A", Req),
            Make.Fact("M", Req, revealed: false),
            Make.Fact("P", Pref, revealed: false),
            Make.Fact("D", Dislike, revealed: false));
        var house = Make.House(3000, "A", "B", "P", "D");

        var known = HouseMatcher.CalculateMatch(house, customer);
        var full = HouseMatcher.CalculateFullMatch(house, customer);

        // Only A is revealed, so the score is 20 + 25; the hidden M does not count as missed.
        Assert.Equal(45f, known.Score);
        // Two matched requirements, one missed, one preference and one dislike give 55.
        Assert.Equal(20 + 50 - 15 + 8 - 8, full.Score);
        // The order follows the customer's tags, B before A, and not the house's tags, where A
        // comes first.
        Assert.Equal(new[] { "B", "A" }, full.MatchedRequired);
        Assert.Equal(new[] { "M" }, full.MissedRequired);
        Assert.Equal(new[] { "P" }, full.MatchedPreferred);
        Assert.Equal(new[] { "D" }, full.MatchedDisliked);
    }

    /// <summary>
    /// Levels begin at 80 and 50, both inclusive, and the score is not rounded first: 79.9 is still
    /// the middle level.
    /// </summary>
    [Theory]
    [InlineData(100f, MatchLevel.高度匹配, "这个不错！多少钱？")]
    [InlineData(80f, MatchLevel.高度匹配, "这个不错！多少钱？")]
    [InlineData(79.9f, MatchLevel.中度匹配, "还行，但那个XX有点……")]
    [InlineData(50f, MatchLevel.中度匹配, "还行，但那个XX有点……")]
    [InlineData(49.9f, MatchLevel.低度匹配, "你看不起谁呢？")]
    public void Level_and_reaction_follow_the_score(float score, MatchLevel level, string reaction)
    {
        var result = MatchingResult.Create(score, true, null, null, null, null, false);

        Assert.Equal((level, reaction), (result.Level, result.CustomerReaction));
        // Null lists passed to Create come out as lists, so readers of a result need no null check
        // here.
        Assert.NotNull(result.MissedRequired);
    }

    /// <summary>
    /// 爽快型 accepts from 50 and ignores both budget and missed requirements. 挑剔型 needs 70 and
    /// nothing missed, so even 95 fails with one miss. 纠结型 accepts from 60, also over budget. 价格敏感型
    /// accepts 50 within budget but refuses 90 outside it. The cast value 9 uses the threshold of
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(Personality.爽快型, 50f, true, false, true)]
    [InlineData(Personality.爽快型, 49f, true, false, false)]
    [InlineData(Personality.爽快型, 50f, false, true, true)]
    [InlineData(Personality.挑剔型, 70f, true, false, true)]
    [InlineData(Personality.挑剔型, 69f, true, false, false)]
    [InlineData(Personality.挑剔型, 95f, true, true, false)]
    [InlineData(Personality.纠结型, 60f, false, false, true)]
    [InlineData(Personality.纠结型, 59f, true, false, false)]
    [InlineData(Personality.价格敏感型, 50f, true, false, true)]
    [InlineData(Personality.价格敏感型, 90f, false, false, false)]
    [InlineData((Personality)9, 60f, true, false, true)]
    [InlineData((Personality)9, 59f, true, false, false)]
    public void Acceptance_depends_on_personality(Personality personality, float score, bool budget, bool missed, bool accepts)
    {
        var result = MatchingResult.Create(score, budget, null, missed ? new List<string> { "A" } : null, null, null, fatal: false);

        Assert.Equal(accepts, result.CanDeal(personality));
    }

    /// <summary>
    /// There are three endings. A customer who accepts signs; one who refuses at a middle level,
    /// such as 挑剔型 with 60 against the needed 70, wants to look further; a low level makes the
    /// customer leave, quoting the reaction text of the result.
    /// </summary>
    [Theory]
    [InlineData(Personality.爽快型, 60f, "客 很满意这套区 房3000 3000元/月，当场签了合同！")]
    [InlineData(Personality.挑剔型, 60f, "客 觉得区 房3000 3000元/月还行，但还想再看看别的。")]
    [InlineData(Personality.挑剔型, 10f, "客 看了区 房3000 3000元/月扭头就走：\"你看不起谁呢？\"")]
    public void Narration_tells_the_outcome(Personality personality, float score, string expected)
    {
        var result = MatchingResult.Create(score, true, null, null, null, null, false);

        Assert.Equal(expected, HouseMatcher.GetDealNarration(Make.House(3000), Make.Customer(3000, personality), result));
    }
}
