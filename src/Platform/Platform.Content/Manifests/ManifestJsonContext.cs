using System.Text.Json.Serialization;

namespace Platform.Content.Manifests;

/// <summary>
/// The manifest's JSON shape, generated at build time: a start-up reads manifests before anything
/// else has warmed the serialiser, and building the shape by reflection then costs it tens of
/// milliseconds.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, Converters = [typeof(AssetKindJsonConverter)])]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
