/*
 * Exercises how a customer's hidden facts come to light. Scrutiny gives up the personality, while
 * chat draws one candidate from a pool made of the name, the budget and the unrevealed tags. Each
 * test builds its own customer and, where a draw is needed, passes a scripted random source so
 * that the drawn index is known. The last test covers patience and the tags that affect the match
 * score.
 */
using House.Domain;
using House.Tests.Support;

namespace House.Tests.Domain;

public class CustomerRevealTests
{
    /// <summary>
    /// Starts with one tag already revealed and two hidden ones, so the chat pool holds four
    /// candidates in this order: name, budget, 安静, 合租. The draw indexes used in the tests depend on
    /// that order.
    /// </summary>
    private static CustomerData Customer() => new()
    {
        Name = "小王",
        BudgetMin = 1000,
        BudgetMax = 2000,
        Personality = Personality.纠结型,
        Tags =
        {
            new CustomerTag { Content = "近地铁", Category = TagCategory.硬需求, RevealedBy = RevelationSource.AlwaysVisible, IsRevealed = true },
            new CustomerTag { Content = "安静", Category = TagCategory.偏好, RevealedBy = RevelationSource.Viewing, Answer = "要安静" },
            new CustomerTag { Content = "合租", Category = TagCategory.不喜欢, RevealedBy = RevelationSource.Scrutinize, ChatPrompt = "问合租" },
        },
    };

    [Fact]
    public void Scrutiny_reveals_the_personality_once_and_nothing_else()
    {
        var customer = Customer();

        Assert.True(customer.TryRevealScrutinize(out var revealed));
        Assert.Equal(("纠结型", TagCategory.性格, "【性格】小王的性格是"), (revealed!.Content, revealed.Category, revealed.ChatPrompt));
        Assert.False(customer.TryRevealScrutinize(out var again));
        Assert.Null(again);
        Assert.Equal(0, customer.UnrevealedScrutinizeCount);
        // Name, budget and the two hidden tags remain. The personality is no chat candidate: the
        // pool also has four entries before any scrutiny.
        Assert.Equal(4, customer.UnrevealedChatCount);
        // A tag marked Scrutinize stays hidden here; scrutiny hands out the personality and leaves
        // such tags to chat.
        Assert.False(customer.Tags[2].IsRevealed);
    }

    [Theory]
    [InlineData(0, "小王", TagCategory.性格, "【名字】这位客户叫什么？", "")]
    [InlineData(1, "预算 1000-2000元", TagCategory.预算, "【预算】小王的预算是？", "")]
    [InlineData(2, "安静", TagCategory.偏好, "【偏好】安静", "要安静")]
    [InlineData(3, "合租", TagCategory.不喜欢, "问合租", "")]
    public void Chat_reveals_the_drawn_candidate(int draw, string content, TagCategory category, string prompt, string answer)
    {
        var customer = Customer();
        var random = new ScriptedRandom(new[] { draw });

        Assert.True(customer.TryRevealChat(random, out var revealed));

        Assert.Equal((0, 4), random.IntCalls[0]);
        Assert.Equal((content, category, prompt, answer, true), (revealed!.Content, revealed.Category, revealed.ChatPrompt, revealed.Answer, revealed.IsRevealed));
        Assert.Equal(3, customer.UnrevealedChatCount);
        // The returned fact is not one of the customer's own tags, even for draws 2 and 3, which
        // do reveal a tag.
        Assert.DoesNotContain(revealed, customer.Tags);
    }

    [Fact]
    public void Chat_with_everything_known_reveals_nothing()
    {
        var customer = Customer();
        var random = new ScriptedRandom();
        // Ends only because each success removes a candidate; a reveal that left its candidate in
        // the pool would loop forever.
        while (customer.TryRevealChat(random, out _))
        {
        }

        Assert.True(customer.IsNameRevealed && customer.IsBudgetRevealed && customer.Tags.All(t => t.IsRevealed));
        Assert.False(customer.TryRevealChat(random, out var revealed));
        Assert.Null(revealed);
    }

    [Fact]
    public void Facts_of_two_customers_are_independent()
    {
        var first = Customer();
        var second = Customer();

        first.TryRevealChat(new ScriptedRandom(new[] { 2 }), out _);

        Assert.True(first.Tags[1].IsRevealed);
        Assert.False(second.Tags[1].IsRevealed);
    }

    [Fact]
    public void Patience_and_affecting_tags()
    {
        var customer = Customer();
        customer.Tags[1].AffectsMatchScore = true;
        customer.MaxPatience = 1;
        // Must follow the change of MaxPatience, so that the single view then uses up the whole
        // allowance.
        customer.ResetPatience();
        customer.UseOneView();

        Assert.True(customer.IsExhausted);
        // 安静 affects the score but is still hidden, so it is missing here and present in the list
        // of all affecting tags.
        Assert.Empty(customer.GetRevealedAffectingTags(TagCategory.偏好));
        Assert.Equal(new[] { "安静" }, customer.GetAllAffectingTags(TagCategory.偏好));
    }
}
