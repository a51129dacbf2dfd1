using System.Text.Json;

namespace VASK.AOT.Bootstrap;

/// <summary>JSON settings of the session wire records: public fields, keys exactly as the field names.</summary>
internal static class VaskSessionJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };
}
