/*
 * Checks how JsonConfigLoader turns configuration texts into objects and what it gives when a text
 * is missing or broken. The loader reads through a delegate from path to text, so the tests hand
 * it strings and touch no disk. Lists come back empty on failure and a schedule comes back null,
 * with the reason in the log that LogCapture collects. ResourceHouseConfigSource is tested over
 * the same kind of delegate.
 */
using House.Config;
using House.Domain;
using House.Tests.Support;

namespace House.Tests.Config;

public class JsonConfigLoaderTests
{
    /// <summary>
    /// Answers for one path only, so a loader that asks for another path sees a missing text.
    /// </summary>
    private static Func<string, string?> Texts(string path, string? text) => p => p == path ? text : null;

    /// <summary>
    /// The cases are a missing text, JSON cut off in the middle, and well-formed JSON with a word
    /// where a number belongs. The last two share one error, compared by its start so that detail
    /// may follow.
    /// </summary>
    [Theory]
    [InlineData(null, "[JsonConfigLoader] 找不到 HouseConfig/CustomerTypes.json")]
    [InlineData("{ \"items\": [ { \"Name\": ", "[JsonConfigLoader] 无法解析 HouseConfig/CustomerTypes.json")]
    [InlineData("{ \"items\": [ { \"Patience\": \"many\" } ] }", "[JsonConfigLoader] 无法解析 HouseConfig/CustomerTypes.json")]
    public void Missing_or_unreadable_customer_types_give_an_empty_list_and_an_error(string? text, string error)
    {
        var log = new LogCapture();

        var types = JsonConfigLoader.LoadCustomerTypes(Texts(JsonConfigLoader.CustomerTypesPath, text));

        Assert.Empty(types);
        Assert.Contains(log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The text "null" is valid JSON but holds no object; it too must give an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1, 2")]
    [InlineData("null")]
    public void Missing_or_unreadable_templates_give_an_empty_list(string? text)
    {
        var log = new LogCapture();

        Assert.Empty(JsonConfigLoader.LoadHouses(Texts(JsonConfigLoader.HouseDataPath, text)));
    }

    /// <summary>
    /// The result is null in each of the three cases, and only the log tells them apart: no text is
    /// a warning, a number in place of the day list is a parse error, and a reader that throws is a
    /// read error carrying the exception's message.
    /// </summary>
    [Fact]
    public void A_missing_schedule_warns_and_an_unreadable_one_is_an_error()
    {
        var log = new LogCapture();

        Assert.Null(JsonConfigLoader.LoadSchedule(Texts(JsonConfigLoader.DailySchedulePath, null)));
        Assert.Null(JsonConfigLoader.LoadSchedule(Texts(JsonConfigLoader.DailySchedulePath, "{ \"Days\": 3 }")));
        Assert.Null(JsonConfigLoader.LoadSchedule(_ => throw new IOException("disk")));

        Assert.Contains("[JsonConfigLoader] 找不到 HouseConfig/dailySchedule.json，将使用随机生成", log.Warnings);
        Assert.Contains(log.Errors, e => e.StartsWith("[JsonConfigLoader] 无法解析 HouseConfig/dailySchedule.json", StringComparison.Ordinal));
        Assert.Contains("[JsonConfigLoader] 无法读取 HouseConfig/dailySchedule.json: disk", log.Errors);
    }

    [Fact]
    public void Keys_are_field_names_enumerations_are_integers_and_nulls_become_empty()
    {
        // Holds the odd cases together: budgetMax differs from the field name in case, Unknown has
        // no field, one item and one tag are null, and the second TagPool is null.
        const string json = """
            { "items": [
              { "Name": "甲", "Personality": 3, "Weight": 0.5, "budgetMax": 99, "Unknown": 1,
                "TagPool": [ { "Content": "近地铁", "Category": 6, "RevealedBy": 3, "AffectsMatchScore": true, "IsRevealed": true }, null ] },
              null,
              { "Name": "乙", "TagPool": null } ] }
            """;

        var types = JsonConfigLoader.LoadCustomerTypes(Texts(JsonConfigLoader.CustomerTypesPath, json));

        // Two names from three items: the null item is dropped and the order is kept.
        Assert.Equal(new[] { "甲", "乙" }, types.Select(t => t.Name));
        // Names match by exact case, so budgetMax is ignored and BudgetMax stays 0 instead of 99.
        // Personality 3 is read as the enum member with that number.
        Assert.Equal((Personality.价格敏感型, 0.5f, 0), (types[0].Personality, types[0].Weight, types[0].BudgetMax));
        var fact = Assert.Single(types[0].TagPool);
        Assert.Equal((TagCategory.不喜欢, RevelationSource.Viewing, true), (fact.Category, fact.RevealedBy, fact.AffectsMatchScore));
        // A null list in the text becomes an empty one, so callers can loop over it without a
        // check.
        Assert.Empty(types[1].TagPool);

        var houses = JsonConfigLoader.LoadHouses(Texts(JsonConfigLoader.HouseDataPath, """{ "items": [ { "Id": "H1", "Price": 8001, "Area": 12.5, "Tags": null } ] }"""));
        Assert.Equal(("H1", 8001, 12.5f), (houses[0].Id, houses[0].Price, houses[0].Area));
        Assert.Empty(houses[0].Tags);
    }

    [Fact]
    public void Schedule_lookup_takes_the_first_entry_of_a_day()
    {
        // Day 2 occurs twice. The first entry has customers but no houses, so the empty HouseIds
        // below proves that H1 from the second entry is not merged in. Day 3 has no entry and
        // gives null.
        var source = new ResourceHouseConfigSource(Texts(
            JsonConfigLoader.DailySchedulePath,
            """{ "Days": [ { "Day": 2, "CustomerNames": ["甲"] }, { "Day": 2, "HouseIds": ["H1"] } ] }"""));

        Assert.Equal(new[] { "甲" }, source.GetScheduleForDay(2)!.CustomerNames);
        Assert.Empty(source.GetScheduleForDay(2)!.HouseIds);
        Assert.Null(source.GetScheduleForDay(3));
    }
}
