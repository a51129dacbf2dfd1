using System.Text;

namespace Platform.Content;

/// <summary>Reading content files: UTF-8 text without a byte-order mark.</summary>
internal static class ContentIo
{
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(SkipByteOrderMark(bytes));

    public static ReadOnlySpan<byte> SkipByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
