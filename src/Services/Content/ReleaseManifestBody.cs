using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services.Content;

/// <summary>
/// The release service names its content server as content root: a stored manifest's
/// "cdnRootUrl" is replaced by the host's configured content root, so the same release works on
/// any port. A body that is not a JSON object with a text content root is served as stored, so the
/// client still sees (and rejects) broken manifests as they are.
/// </summary>
public static class ReleaseManifestBody
{
    public const string ContentRootKey = "cdnRootUrl";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public static byte[] WithContentRoot(byte[] stored, string contentRoot)
    {
        JsonNode? document;
        try
        {
            document = JsonNode.Parse(stored);
        }
        catch (JsonException)
        {
            return stored;
        }

        if (document is not JsonObject manifest
            || !manifest.TryGetPropertyValue(ContentRootKey, out var current)
            || current?.GetValueKind() != JsonValueKind.String)
        {
            return stored;
        }

        manifest[ContentRootKey] = contentRoot;
        return Encoding.UTF8.GetBytes(manifest.ToJsonString(WriteOptions) + "\n");
    }
}
