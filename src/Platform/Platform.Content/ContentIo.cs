using System.Text;

namespace Platform.Content;

/// <summary>Reading and writing content files: UTF-8 text without a byte-order mark, atomic writes.</summary>
internal static class ContentIo
{
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(SkipByteOrderMark(bytes));

    public static ReadOnlySpan<byte> SkipByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>Writes a file through a temporary one, so a crash never leaves a half-written file under the name.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
