using House.Domain;

namespace House.Config;

/// <summary>
/// The same resources read through a reader of its own (a folder, in-memory texts), with caches
/// of its own: lets a host or a test supply the data without touching the process-wide caches.
/// </summary>
public sealed class ResourceHouseConfigSource : IHouseConfigSource
{
    private readonly Func<string, string?> _readText;
    private List<CustomerTypeConfig>? _types;
    private DailyScheduleConfig? _schedule;

    /// <param name="readText">Resource path without extension to its text, null when missing.</param>
    public ResourceHouseConfigSource(Func<string, string?> readText) =>
        _readText = readText ?? throw new ArgumentNullException(nameof(readText));

    /// <summary>Reads "{path}.json" below <paramref name="folder"/>.</summary>
    public static ResourceHouseConfigSource FromFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        return new ResourceHouseConfigSource(path =>
        {
            var file = Path.Combine(folder, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
    }

    public IReadOnlyList<CustomerTypeConfig> GetCustomerTypes() => _types ??= JsonConfigLoader.LoadCustomerTypes(_readText);

    public List<HouseData> LoadHouses() => JsonConfigLoader.LoadHouses(_readText);

    public DaySchedule? GetScheduleForDay(int day) => (_schedule ??= JsonConfigLoader.LoadSchedule(_readText))?.FindDay(day);
}
