using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content.Manifests;

/// <summary>Asset kinds as camel-case names ("scene", "record"); numbers are refused.</summary>
internal sealed class AssetKindJsonConverter : JsonStringEnumConverter<AssetKind>
{
    public AssetKindJsonConverter()
        : base(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
    {
    }
}
