using House.Domain;

namespace House.Config;

/// <summary>Where a game's generators take their data from; the built-in resources by default.</summary>
public interface IHouseConfigSource
{
    /// <summary>The customer types (shared; callers copy what they hand out).</summary>
    IReadOnlyList<CustomerTypeConfig> GetCustomerTypes();

    /// <summary>A fresh list of the house templates, for one generator.</summary>
    List<HouseData> LoadHouses();

    /// <summary>The schedule entry for a day, or null.</summary>
    DaySchedule? GetScheduleForDay(int day);
}
