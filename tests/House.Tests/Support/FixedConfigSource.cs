/*
 * Serves configuration from lists a test fills in, and counts house loads.
 */
using House.Config;
using House.Domain;

namespace House.Tests.Support;

/// <summary>Customer types, templates and schedule handed in by a test.</summary>
public sealed class FixedConfigSource : IHouseConfigSource
{
    public List<CustomerTypeConfig> Types { get; init; } = new();

    public List<HouseData> Houses { get; init; } = new();

    public List<DaySchedule> Schedule { get; init; } = new();

    public int HouseLoads { get; private set; }

    public IReadOnlyList<CustomerTypeConfig> GetCustomerTypes() => Types;

    public List<HouseData> LoadHouses()
    {
        HouseLoads++;
        // A new list each time, so a caller's adds and removes leave Houses alone; the HouseData
        // objects themselves are shared.
        return new List<HouseData>(Houses);
    }

    /// <summary>
    /// Null when no entry has that day.
    /// </summary>
    public DaySchedule? GetScheduleForDay(int day) => Schedule.FirstOrDefault(d => d.Day == day);
}
