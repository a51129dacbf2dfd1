using System.Text;

namespace Platform.Content;

/// <summary>UTF-8 decoding that drops a leading byte-order mark.</summary>
internal static class ContentText
{
    public static string Decode(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);
}
