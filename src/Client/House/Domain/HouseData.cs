using System.Globalization;

namespace House.Domain;

/// <summary>One listing; also the element of the house-template JSON data.</summary>
[Serializable]
public class HouseData
{
    /// <summary>The template's identity; a day's copies share it.</summary>
    public string Id = string.Empty;

    /// <summary>Read from the data; no rule reads it and a day's copies leave it empty.</summary>
    public string TemplateId = string.Empty;

    public string Name = string.Empty;

    /// <summary>Rent in yuan per month.</summary>
    public int Price;

    public string District = string.Empty;

    public string Station = string.Empty;

    /// <summary>Square metres.</summary>
    public float Area;

    public int Floor;

    public int TotalFloor;

    public bool HasElevator;

    public bool HasWindow;

    public bool HasHiddenProblem;

    public bool IsExclusive;

    /// <summary>Rented out today.</summary>
    public bool IsRented;

    /// <summary>The listing's features, compared with customers' facts.</summary>
    public List<string> Tags = new();

    public string Summary => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}元/月", District, Name, Price);
}
