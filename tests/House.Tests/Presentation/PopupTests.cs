/*
 * Checks the popups on their own: each test hands HousePopupManager a customer, listing, score or
 * chat line directly, then reads the texts and clicks the buttons in the real scene. No day is
 * started, so the game's clock, queue and savings play no part. What a popup decides comes back
 * through the callback or event the test passes in, or through what is shown afterwards.
 */
using House.Domain;
using House.Matching;
using House.Presentation;
using House.Tests.Support;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>The scene's popups opened through the popup manager and answered by clicks.</summary>
[Collection(RenderCollection.Name)]
public sealed class PopupTests(RenderHost host) : IDisposable
{
    private const string Negotiation = "Popups/Negotiation/Panel/";
    private const string Viewing = "Popups/ViewingDetail/Panel/";

    private readonly HouseScene _scene = new(host, ScreenData.Game);

    private HousePopupManager Popups => _scene.Get<HousePopupManager>("Popups");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The rows give the exact number of presses from the opening willingness to 100, which depends
    /// on personality and on the button. A cut is worth 50, so 4 presses make 200 and 14 make 700.
    /// The last row opens at 100 and can be signed without a press.
    /// </summary>
    [Theory]
    [InlineData(Personality.爽快型, 60, "Reduce", 4, 200, 0)]
    [InlineData(Personality.爽快型, 60, "Bluff", 3, 0, 3)]
    [InlineData(Personality.挑剔型, 60, "Reduce", 14, 700, 0)]
    [InlineData(Personality.纠结型, 60, "Bluff", 5, 0, 5)]
    [InlineData(Personality.价格敏感型, 60, "Reduce", 5, 250, 0)]
    [InlineData(Personality.纠结型, 100, "Reduce", 0, 0, 0)]
    public void Signing_opens_exactly_when_the_willingness_reaches_100_and_further_presses_change_nothing(
        Personality personality, float opening, string press, int pressesToFull, int expectedCut, int expectedBluffs)
    {
        // Collecting the cuts in a list lets the final comparison prove both the amount and that
        // the callback ran exactly once.
        var signed = new List<int>();
        var bluffs = 0;
        Popups.OnBluffUsed += () => bluffs++;
        Popups.ShowNegotiation(Make.Customer(3000, personality), opening, signed.Add);
        var sign = _scene.Get<Button>(Negotiation + "Sign");

        for (var i = 0; i < pressesToFull; i++)
        {
            // Checked before every press, so reaching 100 a press too early fails here, and a
            // press too late fails after the loop.
            Assert.False(sign.interactable, $"signable after {i} presses");
            _scene.Click(Negotiation + press);
        }

        Assert.True(sign.interactable);
        Assert.Equal("成交意愿: ██████████ 100%", _scene.TextOf(Negotiation + "Willingness"));
        // At 100 both buttons must have no effect: a further cut would lower the commission for
        // nothing, and a further bluff would raise the event again.
        _scene.Click(Negotiation + "Reduce");
        _scene.Click(Negotiation + "Bluff");
        Assert.Equal($"已降中介费: {expectedCut}元", _scene.TextOf(Negotiation + "CommissionCut"));
        Assert.Equal(expectedBluffs, bluffs);

        _scene.Click(Negotiation + "Sign");
        Assert.Equal([expectedCut], signed);
        Assert.False(_scene.Shown("Popups/Negotiation"));
    }

    [Fact]
    public void Giving_up_closes_the_negotiation_without_a_deal_and_a_disabled_sign_button_ignores_clicks()
    {
        var signed = new List<int>();
        Popups.ShowNegotiation(Make.Customer(3000, Personality.挑剔型), 65, signed.Add);
        Assert.Equal("成交意愿: ██████░░░░ 65%", _scene.TextOf(Negotiation + "Willingness"));
        // Click only requires the button to be shown, so the press does land on the disabled
        // button. The popup must stay open, or the GiveUp click below would fail.
        _scene.Click(Negotiation + "Sign");
        Assert.Empty(signed);
        _scene.Click(Negotiation + "GiveUp");
        Assert.False(_scene.Shown("Popups/Negotiation"));
        Assert.Empty(signed);
    }

    /// <summary>
    /// The rows sit on the band edges: below 60 neither button, from 60 persuasion, at 100 the
    /// deal. 99.5 guards against rounding up to 100 before the comparison.
    /// </summary>
    [Theory]
    [InlineData(59, "\n<color=red>客户不满意，建议换一套</color>", false, false)]
    [InlineData(60, "\n<color=orange>客户在犹豫，可以尝试说服</color>", true, false)]
    [InlineData(99.5f, "\n<color=orange>客户在犹豫，可以尝试说服</color>", true, false)]
    [InlineData(100, "\n<color=green>客户很满意，可以成交！</color>", false, true)]
    public void The_evaluation_verdict_and_its_buttons_follow_the_true_score(float score, string verdict, bool persuade, bool deal)
    {
        var result = MatchingResult.Create(score, true, null, null, null, null, false);
        Popups.ShowViewingDetail(Make.Customer(3000), Make.House(2000), result);

        Assert.EndsWith(verdict, _scene.TextOf(Viewing + "Detail"));
        Assert.Equal(persuade, _scene.Shown(Viewing + "Persuade"));
        Assert.Equal(deal, _scene.Shown(Viewing + "Deal"));
    }

    /// <summary>
    /// Slightly over reaches up to and including a tenth above the maximum: for 2000 that is 2200,
    /// and 2201 is already too much.
    /// </summary>
    [Theory]
    [InlineData(2000, "✅ 预算 1500-2000元 (月租2000)\n")]
    [InlineData(2200, "⚠️ 预算 1500-2000元 (月租2200，略超预算)\n")]
    [InlineData(2201, "❌ 预算 1500-2000元 (月租2201，超预算太多)\n")]
    public void The_budget_line_tells_within_slightly_over_and_far_over_the_budget(int price, string line)
    {
        var customer = Make.Customer(2000);
        customer.BudgetMin = 1500;
        var house = Make.House(price);
        // The result comes from the real matcher, so the test covers its budget limits together
        // with the popup's wording.
        Popups.ShowViewingDetail(customer, house, HouseMatcher.CalculateFullMatch(house, customer));

        Assert.StartsWith("━━━ 匹配评估 ━━━\n\n" + line, _scene.TextOf(Viewing + "Detail"));
    }

    /// <summary>
    /// The same popup is filled twice, so the second listing must undo what the first one hid or
    /// showed.
    /// </summary>
    [Fact]
    public void The_listing_details_hide_an_empty_tags_line_and_show_it_again_for_the_next_listing()
    {
        var bare = Make.House(3000);
        bare.HasHiddenProblem = true;
        bare.IsExclusive = true;
        Popups.ShowHouseDetail(bare);
        Assert.False(_scene.Shown("Popups/HouseDetail/Panel/Tags"));
        Assert.True(_scene.Shown("Popups/HouseDetail/Panel/HiddenProblem"));
        Assert.True(_scene.Shown("Popups/HouseDetail/Panel/Exclusive"));
        Assert.Equal("3000元/月", _scene.TextOf("Popups/HouseDetail/Panel/Price"));

        Popups.ShowHouseDetail(Make.House(2500, "近地铁", "朝南"));
        Assert.True(_scene.Shown("Popups/HouseDetail/Panel/Tags"));
        Assert.Equal("近地铁  朝南", _scene.TextOf("Popups/HouseDetail/Panel/Tags"));
        Assert.False(_scene.Shown("Popups/HouseDetail/Panel/HiddenProblem") || _scene.Shown("Popups/HouseDetail/Panel/Exclusive"));
        Assert.Equal("0/0层 无电梯", _scene.TextOf("Popups/HouseDetail/Panel/Floor"));
    }

    [Fact]
    public void A_chat_bubble_of_the_stack_can_be_closed_before_its_delay_and_its_pending_removal_goes_with_it()
    {
        Popups.ShowChatBubble("【名字】这位客户叫什么？", "我姓王。");
        Popups.ShowChatBubble("prompt", "第二条");
        _scene.Frame();
        var stack = _scene.Find("ChatBubbles");
        Assert.Equal(["我姓王。", "第二条"], stack.Children.Select(b => b.FindChild("Text")!.GetComponent<Text>()!.text));
        // Kept before closing, because afterwards the first child is the second bubble.
        var first = stack.Children[0].GetComponent<ChatBubbleView>()!;

        _scene.Click(stack.Children[0].FindChild("Close")!.GetComponent<Button>()!);
        Assert.False(first.IsAlive);
        // A delayed call outliving the bubble would later act on a destroyed object.
        Assert.False(first.IsCallPending());
        Assert.Single(stack.Children);
        // Four more seconds, on top of the frames already run, take the second bubble past its own
        // delay, which the first one's closing must not have cancelled.
        _scene.Frame(seconds: 4);
        Assert.Empty(stack.Children);
    }
}
