namespace House.Config;

/// <summary>The fixed customers and listings of one day.</summary>
[Serializable]
public class DaySchedule
{
    /// <summary>The day number, counted from 1.</summary>
    public int Day;

    /// <summary>Customer type names in arrival order; a name may repeat.</summary>
    public List<string> CustomerNames = new();

    /// <summary>Template ids in list order; an id may repeat.</summary>
    public List<string> HouseIds = new();
}
