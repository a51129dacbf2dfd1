/*
 * Serves the built-in game data by delegating to static loaders, holding no state itself.
 */
using House.Domain;

namespace House.Config;

/// <summary>The built-in resources, through the process-wide caches.</summary>
public sealed class BuiltInHouseConfigSource : IHouseConfigSource
{
    public static BuiltInHouseConfigSource Instance { get; } = new();

    private BuiltInHouseConfigSource()
    {
    }

    public IReadOnlyList<CustomerTypeConfig> GetCustomerTypes() => CustomerTypeConfig.GetAllConfigs();

    /// <summary>
    /// Parses the resource anew on each call, whereas customer types and a found schedule come from
    /// static caches.
    /// </summary>
    public List<HouseData> LoadHouses() => JsonConfigLoader.LoadHouses();

    public DaySchedule? GetScheduleForDay(int day) => DailyScheduleConfig.GetScheduleForDay(day);
}
