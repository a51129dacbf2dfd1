/*
 * Produces the listings of a day as fresh copies of templates. SetDay must run first, because it
 * loads the templates into the cached list that GenerateDailyHouses reads, and it sets the day
 * used for the schedule lookup. Listings come from the schedule or from a shuffle, and both ways
 * end in CloneHouse, so changes to a day's listing stay out of the templates.
 */
using House.Config;
using House.Domain;
using Platform.Engine.Logging;
using Platform.Engine.Randomness;

namespace House.Generation;

/// <summary>Draws each day's listings from the templates, which it reads once.</summary>
public class HouseGenerator
{
    private const int DefaultDailyCount = 5;

    private readonly IHouseConfigSource _config;
    private readonly IRandomSource _random;
    private int _currentDay;
    /// <summary>
    /// Null until the first SetDay, then kept for the generator's lifetime; an empty result is kept
    /// too and not loaded again.
    /// </summary>
    private List<HouseData>? _allHouses;

    public HouseGenerator()
        : this(BuiltInHouseConfigSource.Instance, EngineRandom.Source)
    {
    }

    public HouseGenerator(IHouseConfigSource config, IRandomSource random)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>Sets the day being generated; the first call reads the templates.</summary>
    public void SetDay(int day)
    {
        _currentDay = day;
        _allHouses ??= _config.LoadHouses();
    }

    /// <summary>
    /// New listings: <paramref name="count"/> 0 asks for the day's listings (the schedule's, or up
    /// to five random ones), a positive count for that many random ones.
    /// </summary>
    public List<HouseData> GenerateDailyHouses(int count)
    {
        // Without templates, or before SetDay, the day simply has no listings.
        if (_allHouses is null || _allHouses.Count == 0)
        {
            return new List<HouseData>();
        }

        if (count == 0)
        {
            var entry = _config.GetScheduleForDay(_currentDay);
            // An entry without ids falls through to the random draw. One with ids is final, even
            // if unknown ids leave the list short or empty.
            if (entry is not null && entry.HouseIds.Count > 0)
            {
                var scheduled = new List<HouseData>();
                foreach (var id in entry.HouseIds)
                {
                    var template = _allHouses.FirstOrDefault(h => string.Equals(h.Id, id, StringComparison.Ordinal));
                    if (template is null)
                    {
                        EngineLog.Warning("[HouseGenerator] Schedule 中房源 '" + id + "' 未在模板中找到");
                        continue;
                    }

                    scheduled.Add(CloneHouse(template));
                }

                return scheduled;
            }

            count = Math.Min(DefaultDailyCount, _allHouses.Count);
        }
        else if (count < 0)
        {
            // A negative count skips the schedule and asks for the default number of random
            // listings.
            count = Math.Min(DefaultDailyCount, _allHouses.Count);
        }

        // The copy keeps the cached order, which decides the template found when two share an id.
        var shuffled = new List<HouseData>(_allHouses);
        RandomOrder.Shuffle(_random, shuffled);
        // Each template is used at most once, so asking for 8 out of 6 gives 6.
        return shuffled.Take(Math.Min(count, shuffled.Count)).Select(CloneHouse).ToList();
    }

    /// <summary>
    /// IsRented is not copied and starts false. The tag list is duplicated because a shared one
    /// would carry changes back into the template.
    /// </summary>
    private static HouseData CloneHouse(HouseData source) => new()
    {
        Id = source.Id,
        Name = source.Name,
        Price = source.Price,
        District = source.District,
        Station = source.Station,
        Area = source.Area,
        Floor = source.Floor,
        TotalFloor = source.TotalFloor,
        HasElevator = source.HasElevator,
        HasWindow = source.HasWindow,
        HasHiddenProblem = source.HasHiddenProblem,
        IsExclusive = source.IsExclusive,
        Tags = new List<string>(source.Tags),
    };
}
