namespace House.Config;

/// <summary>The optional schedule that fixes chosen days.</summary>
[Serializable]
public class DailyScheduleConfig
{
    private static DailyScheduleConfig? _cached;

    public List<DaySchedule> Days = new();

    /// <summary>The built-in schedule; a missing one is looked for again on every call.</summary>
    public static DailyScheduleConfig? GetCached() => _cached ??= JsonConfigLoader.LoadSchedule();

    public static void ClearCache() => _cached = null;

    /// <summary>The first entry of the built-in schedule for the day, or null.</summary>
    public static DaySchedule? GetScheduleForDay(int day) => GetCached()?.FindDay(day);

    /// <summary>The first entry of this schedule for the day, or null.</summary>
    public DaySchedule? FindDay(int day) => Days.FirstOrDefault(d => d.Day == day);
}
