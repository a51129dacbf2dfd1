/*
 * Checks the built-in customer types, listings and day schedule against each other, so that an
 * edit to one which breaks another is noticed. Types and listings are loaded once into static
 * fields that the tests only read. The last test loads the same data through the loader's own
 * entry points and compares the counts.
 */
using House.Config;
using House.Domain;
using House.Tests.Support;

namespace House.Tests.Config;

/// <summary>The built-in data is playable: what customers ask for exists in the listings.</summary>
public class AuthoredDataTests
{
    private static readonly IReadOnlyList<CustomerTypeConfig> Types = AuthoredData.Source().GetCustomerTypes();
    private static readonly List<HouseData> Houses = AuthoredData.Source().LoadHouses();

    [Fact]
    public void Every_scoring_fact_names_a_listing_tag_exactly()
    {
        var tags = Houses.SelectMany(h => h.Tags).ToHashSet(StringComparer.Ordinal);

        // Entries read "type:content" so a failure shows which type to correct. The filter takes
        // the text after the first colon, so a type name must not contain one: "甲:近地铁" is looked
        // up as "近地铁".
        var strays = Types.SelectMany(t => t.TagPool.Where(f => f.AffectsMatchScore).Select(f => t.Name + ":" + f.Content))
            .Where(x => !tags.Contains(x[(x.IndexOf(':') + 1)..]))
            .ToList();

        Assert.Empty(strays);
    }

    [Fact]
    public void Types_and_listings_cover_what_the_game_needs()
    {
        Assert.All(Enum.GetValues<Personality>(), p => Assert.True(Types.Count(t => t.Personality == p) >= 2, p.ToString()));
        // Rents above 8000 earn the commission bonus, so at least one listing has to reach it.
        Assert.Contains(Houses, h => h.Price > 8000);
        Assert.Contains(Houses, h => h.HasHiddenProblem);
        Assert.Contains(Houses, h => h.IsExclusive);
        Assert.True(Types.Min(t => t.BudgetMin) <= Houses.Min(h => h.Price));
        // Allows the dearest listing to exceed the highest budget by a tenth: a top budget of 8000
        // covers rents up to 8800.
        Assert.True(Types.Max(t => t.BudgetMax) * 1.1 >= Houses.Max(h => h.Price));
        Assert.Equal(Houses.Count, Houses.Select(h => h.Id).Distinct().Count());
    }

    [Fact]
    public void The_schedule_names_only_existing_types_and_listings()
    {
        var source = AuthoredData.Source();
        // Days without a schedule return null and OfType drops them; NotEmpty then keeps the
        // checks below from passing on nothing.
        var days = Enumerable.Range(1, 30).Select(source.GetScheduleForDay).OfType<DaySchedule>().ToList();

        Assert.NotEmpty(days);
        Assert.All(days.SelectMany(d => d.CustomerNames), n => Assert.Contains(Types, t => t.Name == n));
        Assert.All(days.SelectMany(d => d.HouseIds), id => Assert.Contains(Houses, h => h.Id == id));
    }

    [Fact]
    public void The_pet_owner_speaks_of_her_cats_and_of_no_other_pet()
    {
        // Single also fails the test if the type is missing or listed twice.
        var lines = Types.Single(t => t.Name == "铲屎官阿美").TagPool.Select(f => f.Answer).ToList();

        Assert.Contains(lines, line => line.Contains('猫'));
        Assert.DoesNotContain(lines, line => line.Contains('狗') || line.Contains('犬'));
    }

    [Fact]
    public void The_built_in_resources_load_through_the_engine()
    {
        Assert.Equal(Houses.Count, JsonConfigLoader.LoadHouses().Count);
        Assert.Equal(Types.Count, CustomerTypeConfig.GetAllConfigs().Count);
        Assert.NotNull(DailyScheduleConfig.GetScheduleForDay(1));
    }
}
