using System.Text.Json;
using House.Domain;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;

namespace House.Config;

/// <summary>
/// Reads the rental game's JSON resources. Keys are the records' public field names
/// (case-sensitive), enumerations are integers, missing keys keep the defaults and unknown keys
/// are ignored. A missing resource and a resource that cannot be read as its record are both
/// logged and give the empty result, so a day is never left half-built.
/// </summary>
public static class JsonConfigLoader
{
    public const string CustomerTypesPath = "HouseConfig/CustomerTypes";
    public const string HouseDataPath = "HouseConfig/HouseTemplates";
    public const string DailySchedulePath = "HouseConfig/dailySchedule";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    public static List<CustomerTypeConfig> LoadCustomerTypes() => LoadCustomerTypes(BuiltInResources.LoadText);

    public static List<HouseData> LoadHouses() => LoadHouses(BuiltInResources.LoadText);

    public static DailyScheduleConfig? LoadSchedule() => LoadSchedule(BuiltInResources.LoadText);

    /// <summary>The customer types, read with <paramref name="readText"/> (resource path to text, null when missing).</summary>
    public static List<CustomerTypeConfig> LoadCustomerTypes(Func<string, string?> readText)
    {
        var items = Read<CustomerTypeConfigList>(readText, CustomerTypesPath, missingIsError: true)?.items;
        if (items is null)
        {
            return new List<CustomerTypeConfig>();
        }

        items.RemoveAll(t => t is null);
        foreach (var type in items)
        {
            type.TagPool ??= new List<CustomerTag>();
            type.TagPool.RemoveAll(t => t is null);
        }

        return items;
    }

    /// <summary>The house templates, read with <paramref name="readText"/>.</summary>
    public static List<HouseData> LoadHouses(Func<string, string?> readText)
    {
        var items = Read<HouseDataList>(readText, HouseDataPath, missingIsError: true)?.items;
        if (items is null)
        {
            return new List<HouseData>();
        }

        items.RemoveAll(h => h is null);
        foreach (var house in items)
        {
            house.Tags ??= new List<string>();
        }

        return items;
    }

    /// <summary>The schedule, read with <paramref name="readText"/>; null when missing or unreadable.</summary>
    public static DailyScheduleConfig? LoadSchedule(Func<string, string?> readText)
    {
        var schedule = Read<DailyScheduleConfig>(readText, DailySchedulePath, missingIsError: false);
        if (schedule is null)
        {
            return null;
        }

        schedule.Days ??= new List<DaySchedule>();
        schedule.Days.RemoveAll(d => d is null);
        foreach (var day in schedule.Days)
        {
            day.CustomerNames ??= new List<string>();
            day.HouseIds ??= new List<string>();
        }

        return schedule;
    }

    /// <summary>The parsed record, or null (logged) when the resource is missing, unreadable or not the record.</summary>
    private static T? Read<T>(Func<string, string?> readText, string path, bool missingIsError)
        where T : class
    {
        if (!TryRead(readText, path, out var text))
        {
            return null;
        }

        if (text is null)
        {
            if (missingIsError)
            {
                EngineLog.Error("[JsonConfigLoader] 找不到 " + path + ".json");
            }
            else
            {
                EngineLog.Warning("[JsonConfigLoader] 找不到 " + path + ".json，将使用随机生成");
            }

            return null;
        }

        return Parse<T>(text, path);
    }

    private static bool TryRead(Func<string, string?> readText, string path, out string? text)
    {
        ArgumentNullException.ThrowIfNull(readText);
        try
        {
            text = readText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("[JsonConfigLoader] 无法读取 " + path + ".json: " + e.Message);
            text = null;
            return false;
        }
    }

    private static T? Parse<T>(string text, string path)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            EngineLog.Error("[JsonConfigLoader] 无法解析 " + path + ".json: " + e.Message);
            return null;
        }
    }

    /// <summary>The document shape of the customer-type resource.</summary>
    [Serializable]
    public class CustomerTypeConfigList
    {
        public List<CustomerTypeConfig>? items = new();
    }

    /// <summary>The document shape of the house-template resource.</summary>
    [Serializable]
    public class HouseDataList
    {
        public List<HouseData>? items = new();
    }
}
