/*
 * Plays the game through its real screen: buttons are clicked by their path in the scene, and the
 * tests read back what the labels show and which objects are visible. The long test is one
 * continuous story, in which each step starts from the time, savings, reputation, listings and
 * queue left by the step before, so changing a cost early on shifts the numbers after it. The
 * second test covers running out of time and starting over. HouseScene holds the scene and the
 * game behind it, and the helpers at the end gather groups of labels or buttons for comparison in
 * one assertion.
 */
using House.Presentation;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>A day of the game played by clicks on the real scene, frame by frame on the fake clock.</summary>
[Collection(RenderCollection.Name)]
public sealed class DayByClicksTests(RenderHost host) : IDisposable
{
    /// <summary>
    /// This path has no trailing slash, because the card itself is also checked for visibility; the
    /// popup prefixes below end in one.
    /// </summary>
    private const string Card = HouseScene.Card;
    private const string Viewing = "Popups/ViewingDetail/Panel/";
    private const string Negotiation = "Popups/Negotiation/Panel/";
    private const string Settlement = "Popups/Settlement/Panel/";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own scene
    /// and game, and Dispose releases the scene afterwards.
    /// </summary>
    private readonly HouseScene _scene = new(host, ScreenData.Game);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_day_from_the_first_customer_to_the_settlement_and_the_next_day()
    {
        Assert.Equal(["第 0 天", "存款: 5000元", "距交租: 30天", "声誉: 50"], Header());
        Assert.Equal("时间: 0/100", _scene.TextOf("TimeBar/TimeText"));
        // Before the first day there is no time to spend, and starting the day is the one action
        // on offer.
        Assert.Equal(["StartDay"], ShownActions());

        _scene.Click("Actions/StartDay");
        Assert.Equal(["第 1 天", "存款: 5000元", "距交租: 29天", "声誉: 50"], Header());
        Assert.Equal("时间: 100/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.Equal(["EndDay", "AutoMatch", "FindHouse", "ForceEnd"], ShownActions());
        // Three customers came today; the first is already at the counter, which leaves two
        // waiting.
        Assert.Equal("剩余客户: 2人", _scene.TextOf("TimeBar/QueueCount"));
        Assert.Equal("[第1天] 第1天开始，今日房源3套，客户3人\n", _scene.TextOf("Log/Viewport/LogText"));
        Assert.False(_scene.Shown(Card + "/Name") || _scene.Shown(Card + "/Budget") || _scene.Shown(Card + "/Personality"));
        Assert.Equal("要求: 近地铁、精装修", _scene.TextOf(Card + "/Requirements"));
        Assert.False(_scene.Shown(Card + "/Dislikes"));
        Assert.Equal("耐心: 3/3", _scene.TextOf(Card + "/Patience"));
        Assert.Equal("匹配度 70%", _scene.TextOf(Card + "/MatchScore"));
        Assert.False(_scene.Shown(Card + "/Served"));
        Assert.False(_scene.Shown(Card + "/PortraitFrame/Portrait"), "a portrait that does not exist leaves the image hidden");
        // One score for each listing, in display order. The second listing's 70% is the best and
        // is also the figure on the customer's card.
        Assert.Equal(["匹配度 0%", "匹配度 70%", "匹配度 30%"], _scene.HouseCards.Select(c => Text(c, "MatchScore")));

        // Scrutiny: 5 units, the personality, an answer bubble that leaves after four seconds.
        _scene.Click(Card + "/Buttons/Scrutinize");
        Assert.Equal("时间: 95/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.Equal("爽快型", _scene.TextOf(Card + "/Personality"));
        Assert.True(_scene.Shown(Card + "/Personality"));
        Assert.False(_scene.Shown(Card + "/Buttons/Scrutinize"));
        Assert.Equal("爽快型", _scene.TextOf(Card + "/Answers/List/ChatBubble/Text"));
        // The log grows through the day, so from here on its end is compared rather than the whole
        // text.
        Assert.EndsWith("[第1天] [审视] 小王: 爽快型\n", _scene.TextOf("Log/Viewport/LogText"));
        // The two frames bracket the limit: after 3.8 seconds the bubble is still there, and 0.2
        // more makes the four at which it leaves.
        _scene.Frame(seconds: 3.8);
        Assert.Single(_scene.Find(Card + "/Answers/List").Children);
        _scene.Frame(seconds: 0.2);
        Assert.Empty(_scene.Find(Card + "/Answers/List").Children);

        // A chat reveals the name first (the scripted draw), for 5 units.
        _scene.Click(Card + "/Buttons/Chat");
        Assert.Equal("时间: 90/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.Equal("小王", _scene.TextOf(Card + "/Name"));
        Assert.True(_scene.Shown(Card + "/Name"));
        Assert.EndsWith("[交流] 小王: 小王\n", _scene.TextOf("Log/Viewport/LogText"));
        Assert.True(new FileInfo(_scene.Screenshot("day")).Length > 0);

        // The evaluation tells the truth (63) but masks what is still hidden; opening it is free.
        _scene.Click(_scene.HouseCards[1].ViewButton!);
        Assert.True(_scene.Shown("Popups/ViewingDetail"));
        Assert.Equal(
            "━━━ 匹配评估 ━━━\n\n✅ 预算 2000-3000元 (月租2800)\n✅ 近地铁 ← 硬需求满足\n✅ 精装修 ← 硬需求满足\n"
            + "🔍 【未知硬需求未满足】\n🔍 【未知偏好满足】\n\n匹配度: 63% → 还行，但那个XX有点……\n\n<color=orange>客户在犹豫，可以尝试说服</color>",
            _scene.TextOf(Viewing + "Detail"));
        Assert.True(_scene.Shown(Viewing + "Persuade"));
        Assert.False(_scene.Shown(Viewing + "Deal"));
        Assert.Equal("时间: 90/100", _scene.TextOf("TimeBar/TimeText"));
        _scene.Screenshot("evaluation");

        // Persuading negotiates from the score the evaluation showed, 63.
        _scene.Click(Viewing + "Persuade");
        Assert.False(_scene.Shown("Popups/ViewingDetail"));
        Assert.Equal("客户：小王 (爽快型)", _scene.TextOf(Negotiation + "CustomerName"));
        Assert.Equal("匹配度：63%", _scene.TextOf(Negotiation + "MatchScore"));
        // The bar has ten blocks and rounds to the nearest: 63 fills six, and 88 further down
        // fills nine, where cutting off the remainder would give eight.
        Assert.Equal("成交意愿: ██████░░░░ 63%", _scene.TextOf(Negotiation + "Willingness"));
        // Signing is locked at a willingness of 63 and open after the second bluff. The test does
        // not pin the exact threshold between them.
        Assert.False(_scene.Get<Button>(Negotiation + "Sign").interactable);
        _scene.Click(Negotiation + "Reduce");
        Assert.Equal("已降中介费: 50元", _scene.TextOf(Negotiation + "CommissionCut"));
        _scene.Click(Negotiation + "Bluff");
        Assert.Equal("成交意愿: █████████░ 88%", _scene.TextOf(Negotiation + "Willingness"));
        // The fee cut and the first bluff together took 5 units, from 90 to 85; the second bluff
        // takes 5 more.
        Assert.Equal("时间: 85/100", _scene.TextOf("TimeBar/TimeText"));
        _scene.Screenshot("negotiation");
        _scene.Click(Negotiation + "Bluff");
        Assert.Equal("时间: 80/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.True(_scene.Get<Button>(Negotiation + "Sign").interactable);

        // Signing with a cut of 50 costs 5 + 5 and pays 1400 - 50.
        _scene.Click(Negotiation + "Sign");
        Assert.False(_scene.Shown("Popups/Negotiation"));
        Assert.True(_scene.Shown("Popups/Deal"));
        // The commission before the cut is half the monthly rent: 2800 / 2 = 1400, less 50 gives
        // 1350.
        Assert.Equal(
            "<color=#4CAF50>✓ 成交！</color>\n\n客户: 小王\n房源: 海淀 房H2 2800元/月\n✅ 预算匹配\n✅ 硬需求: 近地铁, 精装修\n佣金: <color=yellow>1350元</color>",
            _scene.TextOf("Popups/Deal/Panel/Text"));
        Assert.Equal("时间: 70/100", _scene.TextOf("TimeBar/TimeText"));
        // Savings grow by the commission at once, 5000 + 1350 = 6350, and the deal adds 5 to the
        // reputation.
        Assert.Equal(["第 1 天", "存款: 6350元", "距交租: 29天", "声誉: 55"], Header());
        Assert.EndsWith("[成交] 小王 很满意这套海淀 房H2 2800元/月，当场签了合同！ 佣金收入:1350元 (让利50元)\n", _scene.TextOf("Log/Viewport/LogText"));
        Assert.False(_scene.Shown(Card), "the served customer has left the counter");
        Assert.True(_scene.Shown("Counter/NextCustomer"));
        Assert.Equal(["海淀 · 西二旗站", "海淀 · 西二旗站"], _scene.HouseCards.Select(c => Text(c, "District")));
        // The let listing is gone and the other two keep their order, so index 0 still means the
        // 5200 one in the next step.
        Assert.Equal(["5200元/月", "1500元/月"], _scene.HouseCards.Select(c => Text(c, "Price")));
        _scene.Screenshot("deal");
        _scene.Click("Popups/Deal/Panel/Close");
        Assert.False(_scene.Shown("Popups/Deal"));

        // The listing's details cost nothing.
        _scene.Click(_scene.HouseCards[0].SceneObject.FindChild("Detail")!.GetComponent<Button>()!);
        Assert.True(_scene.Shown("Popups/HouseDetail"));
        Assert.Equal(
            ["房H1", "海淀 · 西二旗站", "5200元/月", "42㎡", "5/18层 电梯", "电梯  临街"],
            new[] { "Name", "District", "Price", "Area", "Floor", "Tags" }.Select(n => _scene.TextOf("Popups/HouseDetail/Panel/" + n)));
        Assert.False(_scene.Shown("Popups/HouseDetail/Panel/HiddenProblem") || _scene.Shown("Popups/HouseDetail/Panel/Exclusive"));
        _scene.Screenshot("details");
        _scene.Click("Popups/HouseDetail/Panel/Close");
        Assert.False(_scene.Shown("Popups/HouseDetail"));

        // The next customer is rejected, at no cost.
        _scene.Click("Counter/NextCustomer");
        Assert.Equal("剩余客户: 1人", _scene.TextOf("TimeBar/QueueCount"));
        Assert.Equal("要求: 电梯", _scene.TextOf(Card + "/Requirements"));
        _scene.Click(Card + "/Buttons/Reject");
        Assert.False(_scene.Shown(Card));
        Assert.EndsWith("[拒绝] 刘阿姨 被拒绝，离开门店\n", _scene.TextOf("Log/Viewport/LogText"));
        // Still 70, as after the signing: looking at the details, calling the next customer and
        // rejecting have spent nothing.
        Assert.Equal("时间: 70/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.True(_scene.Shown("Counter/NextCustomer"));

        // The last one: an extra listing (10 units, once a day), then auto-match deals on sight.
        _scene.Click("Counter/NextCustomer");
        Assert.Equal("剩余客户: 0人", _scene.TextOf("TimeBar/QueueCount"));
        Assert.False(_scene.Shown("Counter/NextCustomer"));
        _scene.Click("Actions/FindHouse");
        Assert.Equal("时间: 60/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.False(_scene.Shown("Actions/FindHouse"));
        // The listing found here has the same name and rent as the one let earlier, so a deal does
        // not take it out of the supply for the day.
        Assert.EndsWith("[找房源] 获得额外房源: 海淀 房H2 2800元/月\n", _scene.TextOf("Log/Viewport/LogText"));
        Assert.Equal(3, _scene.HouseCards.Count);
        _scene.Click("Actions/AutoMatch");
        // Matching spends 10 units, from 60 to 50, and goes straight to a deal without opening the
        // negotiation. The commission is again half the rent, 1500 / 2 = 750.
        Assert.Equal("时间: 50/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.EndsWith(
            "[第1天] 带看小李 -> 海淀 房H3 1500元/月，匹配度53%\n[第1天] [成交] 小李 很满意这套海淀 房H3 1500元/月，当场签了合同！ 佣金收入:750元 (让利0元)\n",
            _scene.TextOf("Log/Viewport/LogText"));
        Assert.False(_scene.Shown(Card));
        // 6350 + 750 = 7100, and the second deal brings the reputation from 55 to 60.
        Assert.Equal(["第 1 天", "存款: 7100元", "距交租: 29天", "声誉: 60"], Header());

        // The settlement covers the screen; the next day starts from an empty counter.
        _scene.Click("Actions/EndDay");
        Assert.True(_scene.Shown("Popups/Settlement"));
        // Income is the two commissions, 1350 + 750 = 2100. Taking off the 180 of expenses leaves
        // 1920 for the day and 7100 - 180 = 6920 in savings, which equals the opening 5000 plus
        // 1920.
        Assert.Equal(
            ["今日收入: 2100元", "今日支出: -180元", "本日结余: 1920元", "当前存款: 6920元", "距交租: 29天", "累计成交: 2单", "声誉: 60"],
            new[] { "Income", "Expense", "Net", "Savings", "DaysUntilRent", "Deals", "Reputation" }.Select(n => _scene.TextOf(Settlement + n)));
        Assert.False(_scene.Shown(Settlement + "GameOver"));
        Assert.True(_scene.Shown(Settlement + "NextDay"));
        // With the settlement open the day's actions are gone, so the way on leads through the
        // popup's own buttons.
        Assert.Empty(ShownActions());
        // Two of three customers count as served: the two deals do, the rejected one does not.
        Assert.EndsWith("[第1天] 本日结束：收入2100元，支出180元，结余6920元\n[第1天] 服务客户2/3人，距交租还有29天\n", _scene.TextOf("Log/Viewport/LogText"));
        _scene.Screenshot("settlement");

        _scene.Click(Settlement + "NextDay");
        Assert.False(_scene.Shown("Popups/Settlement"));
        Assert.Equal(["StartDay"], ShownActions());
        Assert.Empty(_scene.HouseCards);
        Assert.False(_scene.Shown(Card));
        Assert.Equal("剩余客户: 0人", _scene.TextOf("TimeBar/QueueCount"));
        _scene.Click("Actions/StartDay");
        // Savings and reputation carry over, the rent comes one day closer, and the time below is
        // back at its full 100.
        Assert.Equal(["第 2 天", "存款: 6920元", "距交租: 28天", "声誉: 60"], Header());
        Assert.Equal("时间: 100/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.True(_scene.Shown(Card));
    }

    [Fact]
    public void Overtime_shows_in_red_with_the_bar_empty_and_restart_brings_back_a_new_game()
    {
        _scene.Click("Actions/StartDay");
        // Time is taken from the game object directly, which reaches 3 units left without a long
        // run of clicks.
        _scene.Game.SpendTime(97);
        Assert.Equal("时间: 3/100", _scene.TextOf("TimeBar/TimeText"));
        // Scrutiny costs 5 with 3 left, and it still goes through: the balance becomes -2, the
        // label shows overtime, and the slider stays at 0.
        _scene.Click(Card + "/Buttons/Scrutinize");
        Assert.Equal("<color=red>加班! -2</color>", _scene.TextOf("TimeBar/TimeText"));
        Assert.Equal(0, _scene.Get<Slider>("TimeBar/TimeSlider").Value);
        Assert.Equal("爽快型", _scene.TextOf(Card + "/Personality"));

        _scene.Click("Actions/ForceEnd");
        Assert.EndsWith("[第1天] 今日加班 2 分钟\n", _scene.TextOf("Log/Viewport/LogText"));
        // Restart is offered on the settlement popup, so the day has to be ended first.
        _scene.Click(Settlement + "Restart");
        Assert.Equal(["第 0 天", "存款: 5000元", "距交租: 30天", "声誉: 50"], Header());
        Assert.Equal(string.Empty, _scene.TextOf("Log/Viewport/LogText"));
        Assert.Equal("时间: 0/100", _scene.TextOf("TimeBar/TimeText"));
        Assert.Equal(["StartDay"], ShownActions());
        Assert.False(_scene.Shown("Popups/Settlement"));
        Assert.False(_scene.Shown(Card));
        Assert.Empty(_scene.HouseCards);
        // The game's own log must be emptied too, not just the label that shows it.
        Assert.Empty(_scene.Game.DayLog);
    }

    /// <summary>
    /// A child or component that is missing ends in a null reference error here, not in a failed
    /// comparison.
    /// </summary>
    private static string Text(HouseCardWidget card, string child) => card.SceneObject.FindChild(child)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The result follows this list of names, so expected values are written as day, savings, days
    /// until rent, reputation.
    /// </summary>
    private string[] Header() =>
        new[] { "DayTitle", "Savings", "DaysUntilRent", "Reputation" }.Select(n => _scene.TextOf("Header/" + n)).ToArray();

    /// <summary>
    /// Visible buttons come back in the order of this list, not in screen order. A new action has
    /// to be added here, or the tests will not notice whether it is shown.
    /// </summary>
    private string[] ShownActions() =>
        new[] { "StartDay", "EndDay", "AutoMatch", "FindHouse", "ForceEnd" }.Where(n => _scene.Shown("Actions/" + n)).ToArray();
}
