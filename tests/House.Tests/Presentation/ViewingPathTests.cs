/*
 * Follows a listing from the house list to a customer by clicks, over small games whose scores and
 * prices are known in advance. Each test opens its own scene through Open, with the data it needs,
 * and Dispose closes it. The expected numbers rest on three things the tests show together: a
 * viewing takes 10 of the day's 100 time, a deal without a discount pays half the monthly price,
 * and savings start at 5000.
 */
using House.Core;
using House.Presentation;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>
/// The ways a customer at the counter gets a listing, played by clicks on the real scene: the
/// evaluation's persuasion and direct deal, and auto-match with the counter taken or free; and
/// the numbers the screen shows staying current while it goes on.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ViewingPathTests(RenderHost host) : IDisposable
{
    private const string Card = HouseScene.Card;
    private const string Viewing = "Popups/ViewingDetail/Panel/";
    private const string Negotiation = "Popups/Negotiation/Panel/";

    /// <summary>
    /// Set by Open inside the test, since the tests use different games; it is still null if the
    /// scene could not be made.
    /// </summary>
    private HouseScene? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// Both listings show 45% on their cards. L1 reaches 61 once the hidden facts count, which is
    /// enough to negotiate; L2 stays at 45, under the 60 needed.
    /// </summary>
    public static TheoryData<string, bool, string?, string?> PersuasionRows => new()
    {
        // listing, persuasion offered, the negotiation's opening score (none: refused), the refusal's log line
        { "L1", true, "匹配度：61%", null },
        { "L2", false, null, "[第1天] [谈判] 老周 匹配度45%，低于60%，无法谈判" },
    };

    [Theory]
    [MemberData(nameof(PersuasionRows))]
    public void Persuasion_opens_exactly_when_the_evaluation_offers_it_and_otherwise_is_refused_in_the_log(
        string listing, bool offered, string? opening, string? refusal)
    {
        var scene = Open(ScreenData.Viewings);
        scene.Click("Actions/StartDay");
        Assert.Equal("匹配度 45%", Score(scene, listing));
        // Click demands that the button can be reached at its centre, so the card is first brought
        // into the list's view.
        scene.ScrollTo(Listing(scene, listing));
        scene.Click(Listing(scene, listing).ViewButton!);
        Assert.Equal(offered, scene.Shown(Viewing + "Persuade"));

        // The button is what the player presses; a refusal can only come from its handler.
        scene.Get<Button>(Viewing + "Persuade").onClick.Invoke();
        // Invoking the listener runs no frame, and Click or Press would fail on L2's hidden
        // button, so the frame is run here.
        scene.Frame();

        // The evaluation closes in both cases, whether the negotiation opens or is refused.
        Assert.False(scene.Shown("Popups/ViewingDetail"));
        Assert.Equal(opening is not null, scene.Shown("Popups/Negotiation"));
        if (opening is not null)
        {
            Assert.Equal(opening, scene.TextOf(Negotiation + "MatchScore"));
        }

        Assert.Equal(refusal is not null, scene.Game.DayLog[^1].Contains("[谈判]", StringComparison.Ordinal));
        if (refusal is not null)
        {
            Assert.Equal(refusal, scene.Game.DayLog[^1]);
        }

        // Neither opening a negotiation nor being refused one uses up time.
        Assert.Equal("时间: 100/100", scene.TextOf("TimeBar/TimeText"));
    }

    [Fact]
    public void The_evaluations_deal_button_closes_the_deal_at_once_though_the_known_score_would_not_satisfy_the_customer()
    {
        var scene = Open(ScreenData.Viewings);
        scene.Click("Actions/StartDay");
        // 老周 is first at the counter, so he is turned away to bring up 陈总, the picky customer L3
        // suits.
        scene.Click(Card + "/Buttons/Reject");
        scene.Click("Counter/NextCustomer");
        // Only the lift is known so far, hence 45; the deal below goes through because L3 scores
        // 100 with the hidden facts counted.
        Assert.Equal("匹配度 45%", Score(scene, "L3"));

        scene.ScrollTo(Listing(scene, "L3"));
        scene.Click(Listing(scene, "L3").ViewButton!);
        Assert.True(scene.Shown(Viewing + "Deal"));
        Assert.False(scene.Shown(Viewing + "Persuade"));
        scene.Click(Viewing + "Deal");

        Assert.False(scene.Shown("Popups/ViewingDetail"));
        Assert.True(scene.Shown("Popups/Deal"));
        Assert.EndsWith("佣金: <color=yellow>3000元</color>", scene.TextOf("Popups/Deal/Panel/Text"));
        // One viewing was made: 100 - 10 = 90.
        Assert.Equal("时间: 90/100", scene.TextOf("TimeBar/TimeText"));
        // Half of L3's 6000 a month is 3000, added to the opening 5000.
        Assert.Equal("存款: 8000元", scene.TextOf("Header/Savings"));
        Assert.EndsWith("[成交] 陈总 很满意这套海淀 房L3 6000元/月，当场签了合同！ 佣金收入:3000元 (让利0元)", scene.Game.DayLog[^1]);
        Assert.False(scene.Shown(Card), "the served customer has left the counter");
        Assert.DoesNotContain("L3", scene.HouseCards.Select(c => c.HouseData!.Id));
    }

    [Fact]
    public void Auto_match_views_the_customer_at_the_counter_and_every_waiting_one_once_and_lets_the_list_go_with_the_deals()
    {
        var scene = Open(ScreenData.Game);
        scene.Click("Actions/StartDay");
        Assert.Equal("剩余客户: 2人", scene.TextOf("TimeBar/QueueCount"));

        scene.Click("Actions/AutoMatch");

        // 小王 takes H2 at 70; 刘阿姨 sees H3 at 5 and declines; 小李 takes H3 at 53: three viewings.
        Assert.Equal("时间: 70/100", scene.TextOf("TimeBar/TimeText"));
        // The range cuts off the day prefix, leaving the viewing lines in the order they happened.
        // 刘阿姨 declines H3, so it is still there for 小李.
        Assert.Equal(
            ["带看小王 -> 海淀 房H2 2800元/月，匹配度70%", "带看刘阿姨 -> 海淀 房H3 1500元/月，匹配度5%", "带看小李 -> 海淀 房H3 1500元/月，匹配度53%"],
            scene.Game.DayLog.Where(l => l.Contains("带看", StringComparison.Ordinal)).Select(l => l["[第1天] ".Length..]));
        Assert.False(scene.Shown(Card));
        Assert.False(scene.Shown("Counter/NextCustomer"));
        Assert.Equal("剩余客户: 0人", scene.TextOf("TimeBar/QueueCount"));
        // Two deals pay half a month each: 5000 + 1400 for H2 + 750 for H3 = 7150.
        Assert.Equal("存款: 7150元", scene.TextOf("Header/Savings"));
        Assert.Equal(["H1"], scene.HouseCards.Select(c => c.HouseData!.Id));
    }

    [Fact]
    public void Auto_match_with_the_counter_free_views_nobody_and_leaves_the_waiting_customers_waiting()
    {
        var scene = Open(ScreenData.Game);
        scene.Click("Actions/StartDay");
        scene.Click(Card + "/Buttons/Reject");
        // Counted after the rejection, which writes a line of its own, so any further line would
        // come from auto-match.
        var log = scene.Game.DayLog.Count;

        scene.Click("Actions/AutoMatch");

        Assert.Equal(log, scene.Game.DayLog.Count);
        Assert.Equal("时间: 100/100", scene.TextOf("TimeBar/TimeText"));
        Assert.Equal("剩余客户: 2人", scene.TextOf("TimeBar/QueueCount"));
        Assert.True(scene.Shown("Counter/NextCustomer"));
        Assert.Equal(3, scene.HouseCards.Count);
    }

    [Fact]
    public void The_cards_score_follows_every_reveal_as_the_list_does_and_the_header_under_the_settlement_shows_what_is_left()
    {
        var scene = Open(ScreenData.Game);
        scene.Click("Actions/StartDay");
        Assert.Equal("匹配度 70%", scene.TextOf(Card + "/MatchScore"));

        // The chats bring the name, the budget, then the private bathroom, which H2, the best listing, lacks.
        for (var chat = 0; chat < 3; chat++)
        {
            scene.Click(Card + "/Buttons/Chat");
            // The card at the counter shows the score of the best listing, so after each reveal it
            // must equal H2's score in the list.
            Assert.Equal(Score(scene, "H2"), scene.TextOf(Card + "/MatchScore"));
        }

        // Lower than the opening 70, as the bathroom H2 lacks is now known, and lower than the
        // true 63, as the south-facing wish it meets is still hidden.
        Assert.Equal("匹配度 55%", scene.TextOf(Card + "/MatchScore"));

        scene.Click("Actions/EndDay");
        // No deal was closed, and ending the day took 180 from the 5000.
        Assert.Equal("当前存款: 4820元", scene.TextOf("Popups/Settlement/Panel/Savings"));
        Assert.Equal("存款: 4820元", scene.TextOf("Header/Savings"));
    }

    private static string Score(HouseCardWidget card) => card.SceneObject.FindChild("MatchScore")!.GetComponent<Text>()!.text;

    private static string Score(HouseScene scene, string listing) => Score(Listing(scene, listing));

    /// <summary>
    /// Throws if the listing is no longer in the list, as after a deal, so look a card up before it
    /// is let.
    /// </summary>
    private static HouseCardWidget Listing(HouseScene scene, string listing) => scene.HouseCards.Single(c => c.HouseData!.Id == listing);

    /// <summary>
    /// Keeps the scene in the field so that Dispose can reach it; call it once per test, as a
    /// second call would replace a scene not yet disposed.
    /// </summary>
    private HouseScene Open(Func<DayCycleManager> game) => _scene = new HouseScene(host, game);
}
