/*
 * Pins down how CustomerGenerator and HouseGenerator turn configuration and random draws into a
 * day's customers and houses. A FixedConfigSource supplies the types, templates and schedule, and
 * a ScriptedRandom answers the draws from a list, so a test depends on the order in which a
 * generator asks for numbers. Tests call SetDay before generating, because the day selects the
 * schedule entry and goes into the customer ids. A day with a schedule entry takes its names from
 * there; other days are drawn at random.
 */
using House.Config;
using House.Domain;
using House.Generation;
using House.Tests.Support;

namespace House.Tests.Generation;

public class GeneratorTests
{
    /// <summary>
    /// Assertions further down count on these limits: an unadjusted budget ends at 2000 and
    /// patience starts at 3.
    /// </summary>
    private static CustomerTypeConfig Type(string name, float weight, params CustomerTag[] pool) =>
        new() { Name = name, Weight = weight, BudgetMin = 1000, BudgetMax = 2000, Patience = 3, TagPool = pool.ToList() };

    private static CustomerTag Fact(string content, RevelationSource source) =>
        new() { Content = content, Category = TagCategory.偏好, RevealedBy = source };

    [Theory]
    [InlineData(0f, "A")] // r = 0 lands on the zero weight
    [InlineData(0.01f, "B")]
    [InlineData(1f, "B")]
    public void Weighted_pick_takes_each_type_once_and_zero_weight_still_fills_the_day(float r, string first)
    {
        // The count draw answers 6, but there are two types and a picked type leaves the draw, so
        // two customers come out. With weights 0 and 1, a roll of 0 already lands on A, while 0.01
        // goes past it to B. A is then left with a total weight of 0 and is picked all the same.
        var source = new FixedConfigSource { Types = { Type("A", 0), Type("B", 1) } };
        var generator = new CustomerGenerator(source, new ScriptedRandom(new[] { 6 }, new[] { r }));
        generator.SetDay(1);

        var customers = generator.GenerateDailyCustomers(new List<HouseData>());

        Assert.Equal(2, customers.Count);
        Assert.Equal(first, customers[0].Name);
        Assert.NotEqual(customers[0].Name, customers[1].Name);
    }

    [Fact]
    public void Each_hidden_source_of_the_pool_is_dealt_at_least_once()
    {
        var pool = new[]
        {
            Fact("v1", RevelationSource.AlwaysVisible), Fact("v2", RevelationSource.AlwaysVisible), Fact("v3", RevelationSource.AlwaysVisible),
            Fact("c", RevelationSource.Chat), Fact("w", RevelationSource.Viewing),
        };
        // Naming the customer in the schedule avoids the count and weight draws, so the first
        // scripted integer is the number of facts.
        var source = new FixedConfigSource { Types = { Type("A", 1, pool) }, Schedule = { new DaySchedule { Day = 1, CustomerNames = { "A" } } } };

        // n = 3; each shuffle swap keeps its place, so the first three (all visible) are drawn.
        var random = new ScriptedRandom(new[] { 3, 4, 3, 2, 1 });
        var generator = new CustomerGenerator(source, random);
        generator.SetDay(1);
        var customer = generator.GenerateDailyCustomers(new List<HouseData>()).Single();

        // Five facts give the range 3 to 6 with the upper bound excluded, so from three facts to
        // the whole pool. The draw of 3 yields the visible ones; a Chat and a Viewing fact are
        // then added because those sources are missing, which makes five.
        Assert.Equal((3, 6), random.IntCalls[0]);
        Assert.Equal(new[] { "v1", "v2", "v3", "c", "w" }, customer.Tags.Select(t => t.Content));
        Assert.Equal(new[] { true, true, true, false, false }, customer.Tags.Select(t => t.IsRevealed));
        // The dealt fact is a copy, so revealing it to the player leaves the configured pool as it
        // was.
        Assert.NotSame(pool[3], customer.Tags[3]);
        Assert.Equal(("C_1_1", 3), (customer.Id, customer.CurrentPatience));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pool_of_fewer_than_three_facts_is_dealt_whole(int size)
    {
        var pool = Enumerable.Range(0, size).Select(i => Fact("f" + i, RevelationSource.Chat)).ToArray();
        var source = new FixedConfigSource { Types = { Type("A", 1, pool) }, Schedule = { new DaySchedule { Day = 1, CustomerNames = { "A" } } } };
        // A draw from 3 to pool size plus one, as five facts get, would be the empty range (3, 3)
        // for two facts and inverted for fewer. This source throws on such a request, so the test
        // passes when the small pool is dealt without it.
        var generator = new CustomerGenerator(source, new ThrowingOnEmptyRange());
        generator.SetDay(1);

        var customer = generator.GenerateDailyCustomers(new List<HouseData>()).Single();

        Assert.Equal(size, customer.Tags.Count);
    }

    [Fact]
    public void Schedule_names_the_customers_and_skips_unknown_names()
    {
        var log = new LogCapture();
        var source = new FixedConfigSource
        {
            Types = { Type("A", 1), Type("B", 1) },
            Schedule = { new DaySchedule { Day = 2, CustomerNames = { "B", "无名", "B" } } },
        };
        var generator = new CustomerGenerator(source, new ScriptedRandom());
        generator.SetDay(2);

        // A price of 9000 is beyond both budgets, so an adjustment would show in the budget
        // assertion below.
        var customers = generator.GenerateDailyCustomers(new List<HouseData> { Make.House(9000) });

        Assert.Equal(new[] { "B", "B" }, customers.Select(c => c.Name));
        // The unknown name uses up no number, and a repeated name gives a second customer with an
        // id of its own.
        Assert.Equal(new[] { "C_2_1", "C_2_2" }, customers.Select(c => c.Id));
        Assert.Equal(2000, customers[0].BudgetMax); // no budget adjustment on a scheduled day
        Assert.Contains("[CustomerGenerator] Schedule 中客户 '无名' 未在配置中找到", log.Warnings);
    }

    /// <summary>
    /// The cheapest price decides, whatever the order or repeats: with 2600 and budgets up to 2000,
    /// the first customer is raised to 3100, 500 above it. A price of 1500 is within reach, so
    /// nothing changes. In the last row a maximum of 9000 covers 2600 although the customer's
    /// minimum is 2700, so the minimum does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2600, 3000 }, 1000, 2000, 3100)]
    [InlineData(new[] { 3000, 2600, 2600 }, 1000, 2000, 3100)]
    [InlineData(new[] { 2600, 1500 }, 1000, 2000, 2000)]
    [InlineData(new[] { 2600 }, 2700, 9000, 9000)]
    public void Budgets_are_stretched_only_when_no_one_can_afford_anything(int[] prices, int min, int max, int firstMax)
    {
        var type = Type("A", 1);
        type.BudgetMin = min;
        type.BudgetMax = max;
        var source = new FixedConfigSource { Types = { type, Type("B", 1) } };
        // Rolls of 0 pick the types in list order, which makes customers[0] the one whose budget
        // the row sets.
        var generator = new CustomerGenerator(source, new ScriptedRandom(values: new[] { 0f, 0f }));
        generator.SetDay(1);

        var customers = generator.GenerateDailyCustomers(prices.Select(p => Make.House(p)).ToList());

        Assert.Equal(firstMax, customers[0].BudgetMax);
        Assert.Equal(2000, customers[1].BudgetMax);
    }

    [Fact]
    public void Ids_keep_counting_across_days()
    {
        var source = new FixedConfigSource { Types = { Type("A", 1), Type("B", 1), Type("C", 1), Type("D", 1) } };
        // The same generator must serve the four days, since the running number lives on between
        // calls. At three customers a day, ids[9] is the first of day 4 and carries number 10.
        var generator = new CustomerGenerator(source, new ScriptedRandom());
        var ids = new List<string>();
        for (var day = 1; day <= 4; day++)
        {
            generator.SetDay(day);
            ids.AddRange(generator.GenerateDailyCustomers(new List<HouseData>()).Select(c => c.Id));
        }

        // three a day (the scripted count draw answers its minimum)
        Assert.Equal("C_4_12", ids[^1]);
        Assert.Equal("C_4_10", ids[9]);
    }

    [Fact]
    public void Houses_are_copies_from_the_schedule_or_a_random_draw()
    {
        var log = new LogCapture();
        var templates = Enumerable.Range(1, 7).Select(i => Make.House(i * 1000, "t")).ToList();
        // The first template is marked as used so that the test can see the copies come out with
        // both marks cleared.
        templates[0].TemplateId = "T1";
        templates[0].IsRented = true;
        var source = new FixedConfigSource { Houses = templates, Schedule = { new DaySchedule { Day = 1, HouseIds = { "H1000", "H0", "H1000" } } } };
        var generator = new HouseGenerator(source, new ScriptedRandom());

        generator.SetDay(1);
        var scheduled = generator.GenerateDailyHouses(0);
        Assert.Equal(new[] { "H1000", "H1000" }, scheduled.Select(h => h.Id));
        Assert.NotSame(scheduled[0], scheduled[1]);
        Assert.Equal(("", false), (scheduled[0].TemplateId, scheduled[0].IsRented));
        Assert.NotSame(templates[0].Tags, scheduled[0].Tags);
        Assert.Contains("[HouseGenerator] Schedule 中房源 'H0' 未在模板中找到", log.Warnings);

        // Day 2 has no schedule entry, so the count argument matters: zero or less falls back to
        // 5, and 20 is cut to the seven templates there are.
        generator.SetDay(2);
        Assert.Equal(5, generator.GenerateDailyHouses(0).Count);
        Assert.Equal(5, generator.GenerateDailyHouses(-1).Count);
        Assert.Single(generator.GenerateDailyHouses(1));
        Assert.Equal(7, generator.GenerateDailyHouses(20).Count);
        // Five generating calls over two days have loaded the templates once.
        Assert.Equal(1, source.HouseLoads);
    }

    [Fact]
    public void Shuffle_draws_from_the_end_down()
    {
        var templates = Enumerable.Range(1, 3).Select(i => Make.House(i * 1000)).ToList();
        var random = new ScriptedRandom(new[] { 0, 0 });
        var generator = new HouseGenerator(new FixedConfigSource { Houses = templates }, random);
        generator.SetDay(1);

        // Both draws answer 0. The first swaps the last place with the first, giving 3000, 2000,
        // 1000; the second swaps the middle with the first, giving 2000, 3000, 1000. The remaining
        // place needs no draw.
        var houses = generator.GenerateDailyHouses(3);

        Assert.Equal(new[] { (0, 3), (0, 2) }, random.IntCalls);
        Assert.Equal(new[] { 2000, 3000, 1000 }, houses.Select(h => h.Price));
    }

    /// <summary>Behaves like a strict generator that rejects an empty or inverted range.</summary>
    private sealed class ThrowingOnEmptyRange : Platform.Engine.Randomness.IRandomSource
    {
        public float Value => 0f;

        public int Range(int minInclusive, int maxExclusive) =>
            maxExclusive > minInclusive ? minInclusive : throw new ArgumentOutOfRangeException(nameof(maxExclusive));

        public float Range(float minInclusive, float maxInclusive) => minInclusive;
    }
}
