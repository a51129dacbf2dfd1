using System.Text.Json;

namespace SaveCrashChild;

/// <summary>
/// Saves whose whole content follows from their version, so that a reader can tell a complete
/// save of some version from a torn or mixed one. The tests read them through their reference to this program.
/// </summary>
public static class SaveFixture
{
    public static string Build(int version, int fillLength)
    {
        var length = fillLength + (version % 7) * 997;
        return "{\"Version\":" + version + ",\"Fill\":\"" + new string(FillChar(version), length) + "\",\"Length\":" + length + "}";
    }

    /// <summary>The save's version when the text is a complete save built by <see cref="Build"/>, else null.</summary>
    public static int? ReadComplete(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var version = root.GetProperty("Version").GetInt32();
            var fill = root.GetProperty("Fill").GetString() ?? "";
            var length = root.GetProperty("Length").GetInt32();
            return fill.Length == length && fill.AsSpan().IndexOfAnyExcept(FillChar(version)) < 0 ? version : null;
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static char FillChar(int version) => (char)('a' + (version % 26));
}
