/*
 * Checks the game's day loop: starting and ending days, spending time, commission, reputation,
 * viewings and the endings. Game builds a manager on a fixed config source and a scripted random,
 * so results can be compared exactly. A new game stands at day 0 with savings of 5000, and deals
 * or viewings made before StartDay are logged under day 0. Tests read the outcome from public
 * properties and from DayLog, whose newest entry is last; only the endings test writes private
 * fields.
 */
using House.Config;
using House.Core;
using House.Domain;
using House.Matching;
using House.Tests.Support;

namespace House.Tests.Core;

public class DayCycleManagerTests
{
    private static DayCycleManager Game(FixedConfigSource? source = null) =>
        new(source ?? new FixedConfigSource(), new ScriptedRandom());

    /// <summary>
    /// Signs directly, without a viewing or a started day. House and customer are new each time, so
    /// repeated deals never meet a side that is already rented or served.
    /// </summary>
    private static void Deal(DayCycleManager game, int price, int cut = 0)
    {
        var house = Make.House(price);
        var customer = Make.Customer(price);
        game.NegotiateAndDeal(house, customer, HouseMatcher.CalculateMatch(house, customer), cut);
    }

    /// <summary>
    /// Half the rent, rounded half to even, plus a tenth of the whole rent when it is above 8000,
    /// minus the cut, and never less than 50. So 9000 gives 4500 + 900 = 5400, 8000 gets no bonus,
    /// and 1000 with a cut of 500 gives 500 - 500 = 0, raised to 50.
    /// </summary>
    [Theory]
    [InlineData(3000, 0, 1500)]
    [InlineData(3001, 0, 1500)] // 1500.5 to even
    [InlineData(3003, 0, 1502)] // 1501.5 to even
    [InlineData(8000, 0, 4000)]
    [InlineData(8001, 0, 4800)] // 4000 (4000.5 to even) + 800
    [InlineData(9000, 0, 5400)]
    [InlineData(1000, 500, 50)]
    [InlineData(1000, 450, 50)]
    [InlineData(1000, 449, 51)]
    [InlineData(150, 0, 75)]
    [InlineData(50, 0, 50)]
    public void Commission_is_half_the_rent_with_a_bonus_above_8000(int price, int cut, int expected)
    {
        var game = Game();

        Deal(game, price, cut);

        Assert.Equal(expected, game.LastCommission);
        Assert.Equal(5000 + expected, game.Savings);
        Assert.Equal(expected, game.DailyIncome);
        Assert.Contains($"佣金收入:{expected}元 (让利{cut}元)", game.DayLog[^1]);
    }

    [Fact]
    public void A_deal_marks_both_sides_and_reputation_stops_at_100()
    {
        var game = Game();
        var house = Make.House(2000);
        var customer = Make.Customer(100, Personality.挑剔型);

        // The customer is made with 100 against a rent of 2000, yet the deal goes through:
        // NegotiateAndDeal does not turn down a poor match.
        game.NegotiateAndDeal(house, customer, HouseMatcher.CalculateMatch(house, customer), 0);
        for (var i = 0; i < 10; i++)
        {
            Deal(game, 1000);
        }

        Assert.True(house.IsRented && customer.IsServed);
        // The first deal and the ten in the loop make 11; the deal count runs on while reputation
        // holds at 100.
        Assert.Equal((100, 11), (game.Reputation, game.DealsMade));
        Assert.Equal("[第0天] [成交] 客 很满意这套区 房2000 2000元/月，当场签了合同！ 佣金收入:1000元 (让利0元)", game.DayLog[0]);
    }

    [Fact]
    public void A_day_without_deals_costs_180_and_reports_overtime()
    {
        var game = Game();
        var ended = 0;
        game.OnDayEnded += () => ended++;
        game.StartDay();
        // A day starts with 100 minutes, so 90 + 20 leaves -10. DailyTime may go negative, and the
        // shortfall is the overtime.
        game.SpendTime(90);
        game.SpendTime(20);

        Assert.Equal((-10, 10, true), (game.DailyTime, game.OvertimeMinutes, game.IsOvertime));
        game.EndDay();

        // 5000 - 180 = 4820; the daily cost is charged even with no income.
        Assert.Equal((4820, 180, 1), (game.Savings, game.DailyExpense, ended));
        Assert.Equal(
            new[] { "[第1天] 本日结束：收入0元，支出180元，结余4820元", "[第1天] 服务客户0/0人，距交租还有29天", "[第1天] 今日加班 10 分钟" },
            game.DayLog.TakeLast(3));
    }

    /// <summary>
    /// Both figures must reach an ending's bounds. 50000 with 90 is the best, but with 80 it drops
    /// to the second, which 30000 with 70 just reaches. 60000 with 60 falls to the third for its
    /// reputation, 29999 with 95 for its savings. Below 9000 reputation no longer helps.
    /// </summary>
    [Theory]
    [InlineData(50000, 90, "上岸")]
    [InlineData(50000, 80, "中介之王")]
    [InlineData(30000, 70, "中介之王")]
    [InlineData(60000, 60, "活下来了")]
    [InlineData(29999, 95, "活下来了")]
    [InlineData(9000, 50, "活下来了")]
    [InlineData(8999, 95, "回老家")]
    [InlineData(-1, 50, "回老家")]
    public void Endings_are_tested_from_the_best_down(int savings, int reputation, string ending)
    {
        var game = Game();
        // Written by reflection to reach exact boundary values. The names are strings, so renaming
        // a field breaks this test only at run time, and the first assertion below confirms that
        // the properties read these fields.
        SetField(game, "_savings", savings);
        SetField(game, "_reputation", reputation);

        Assert.Equal((savings, reputation), (game.Savings, game.Reputation));
        Assert.Equal(ending, game.GetEndingType());
    }

    [Fact]
    public void The_game_ends_on_day_30_or_below_zero()
    {
        var game = Game();
        for (var day = 1; day <= 29; day++)
        {
            game.StartDay();
            Assert.False(game.IsGameOver());
            Assert.Equal(30 - day, game.DaysUntilRentDue);
            // A rent of 360 earns 180, which cancels the day's cost. Savings stay at 5000, so only
            // the day count can end this game.
            Deal(game, 360);
            game.EndDay();
        }

        game.StartDay();
        // Day 30 shows 30 days left, not 0: the rent countdown has begun again. The game is over
        // as soon as that day starts, before EndDay.
        Assert.Equal(30, game.DaysUntilRentDue);
        Assert.True(game.IsGameOver());

        var broke = Game();
        // After 27 idle days 5000 - 27 * 180 = 140 is left; the 28th brings it to -40 and ends the
        // game before day 30.
        for (var day = 1; day <= 28; day++)
        {
            broke.StartDay();
            broke.EndDay();
        }

        Assert.Equal((-40, true), (broke.Savings, broke.IsGameOver()));
    }

    [Fact]
    public void Starting_a_day_generates_resets_and_logs()
    {
        // The only type carries an AlwaysVisible fact that starts hidden, so finding it revealed
        // below shows that StartDay uncovered it.
        var source = new FixedConfigSource
        {
            Houses = { Make.House(2000, "A"), Make.House(3000, "B") },
            Types = { new CustomerTypeConfig { Name = "甲", BudgetMax = 2500, Patience = 2, Weight = 1, TagPool = { Make.Fact("A", TagCategory.硬需求, revealed: false, RevelationSource.AlwaysVisible) } } },
        };
        var game = Game(source);
        var started = new List<string>();
        game.OnDayStarted += () => started.Add("day");
        game.OnTimeChanged += () => started.Add("time");

        game.StartDay();

        Assert.Equal((1, 100, 2, 1), (game.CurrentDay, game.DailyTime, game.TodayHouses.Count, game.TodayCustomers.Count));
        Assert.True(game.TodayCustomers[0].Tags[0].IsRevealed);
        Assert.Equal("[第1天] 第1天开始，今日房源2套，客户1人", game.DayLog[^1]);
        Assert.Equal(new[] { "day", "time" }, started);

        // The second day reuses the listings read on the first, so the source is asked for them
        // once.
        game.StartDay();
        Assert.Equal(1, source.HouseLoads);
    }

    [Fact]
    public void Viewing_deals_only_when_the_customer_accepts_and_the_price_is_not_fatal()
    {
        var game = Game();
        var house = Make.House(3000, "A", "B");
        var eager = Make.Customer(3000, Personality.爽快型, Make.Fact("A", TagCategory.硬需求), Make.Fact("B", TagCategory.硬需求));
        var tired = Make.Customer(3000);
        tired.CurrentPatience = 0;

        var result = game.ConductViewing(house, eager);

        Assert.Equal(70f, result!.Score);
        Assert.Equal(1, eager.CurrentPatience);
        Assert.True(eager.IsServed);
        Assert.Equal("[第0天] 带看客 -> 区 房3000 3000元/月，匹配度70%", game.DayLog[0]);
        // Remembers the log length to show that a viewing refused for lack of patience returns
        // null and writes nothing.
        var lines = game.DayLog.Count;
        Assert.Null(game.ConductViewing(house, tired));
        Assert.Equal(lines, game.DayLog.Count);

        // A fatal price never closes a viewing deal, whatever the score.
        var dear = Make.House(4000, "A", "B", "C", "D");
        // The house has all three wanted tags, which leaves the price of 4000 against 3000 as the
        // reason for no deal.
        var wants = Make.Customer(3000, Personality.爽快型, Make.Fact("A", TagCategory.硬需求), Make.Fact("B", TagCategory.硬需求), Make.Fact("C", TagCategory.硬需求));
        Assert.True(game.ConductViewing(dear, wants)!.HasFatalIssue);
        Assert.False(wants.IsServed);
    }

    [Fact]
    public void Find_house_works_once_a_day_even_without_templates()
    {
        // With one template the list ends at 2; the second FindHouse must add neither a listing
        // nor a log entry.
        var withHouses = Game(new FixedConfigSource { Houses = { Make.House(2000) } });
        withHouses.StartDay();
        withHouses.FindHouse();
        withHouses.FindHouse();

        Assert.Equal(2, withHouses.TodayHouses.Count);
        Assert.Equal("[第1天] [找房源] 获得额外房源: 区 房2000 2000元/月", withHouses.DayLog[^1]);
        Assert.False(withHouses.CanFindHouse);

        var empty = Game();
        empty.StartDay();
        // Finding nothing still uses up the day's attempt.
        empty.FindHouse();
        Assert.Empty(empty.TodayHouses);
        Assert.False(empty.CanFindHouse);
    }

    [Fact]
    public void A_failing_data_source_leaves_the_previous_day_whole()
    {
        var game = new DayCycleManager(new ThrowingSource(), new ScriptedRandom());

        // The source fails inside StartDay, and day, time and log must all be as before, so the
        // data has to be fetched before any state changes.
        Assert.Throws<InvalidOperationException>(game.StartDay);

        Assert.Equal((0, 0), (game.CurrentDay, game.DailyTime));
        Assert.Empty(game.DayLog);
    }

    private static void SetField(DayCycleManager game, string name, int value) =>
        typeof(DayCycleManager).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(game, value);

    /// <summary>
    /// Listings load and only the customer types fail, so the exception can come when part of the
    /// day's data is already at hand.
    /// </summary>
    private sealed class ThrowingSource : IHouseConfigSource
    {
        public IReadOnlyList<CustomerTypeConfig> GetCustomerTypes() => throw new InvalidOperationException();

        public List<HouseData> LoadHouses() => new() { Make.House(1000) };

        public DaySchedule? GetScheduleForDay(int day) => null;
    }
}
