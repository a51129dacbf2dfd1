/*
 * Turns inline JSON into VaskSessionSettings through SettingsRecordReader; ForBase inserts its
 * base URL unescaped, so that text must already be valid inside a JSON string.
 */
using Platform.Engine.BuiltIn;
using VASK.AOT.Bootstrap;

namespace VASK.AOT.Bootstrap.Tests.Session;

/// <summary>Builds settings records the way the built-in loader fills them.</summary>
internal static class SessionTestSettings
{
    public static VaskSessionSettings FromJson(string json) => SettingsRecordReader.Read<VaskSessionSettings>(json, "test");

    public static VaskSessionSettings ForBase(string baseUrl, int timeoutSeconds = 3)
        => FromJson($$"""{ "_serviceBaseUrl": "{{baseUrl}}", "_requestTimeoutSeconds": {{timeoutSeconds}} }""");
}
