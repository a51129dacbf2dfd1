using System.Net;
using System.Text.Json;

namespace Services.Tests.Session;

/// <summary>One reply as a test reads it: status, the error code (empty on success) and the parsed body.</summary>
internal sealed record SessionReplyText(HttpStatusCode Status, string Code, JsonElement Body)
{
    public string Text(string key) => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
        ? value.GetString()!
        : string.Empty;

    public static async Task<SessionReplyText> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        var body = string.IsNullOrWhiteSpace(text) ? default : JsonDocument.Parse(text).RootElement.Clone();
        var reply = new SessionReplyText(response.StatusCode, string.Empty, body);
        return reply with { Code = reply.Text("code") };
    }
}
