/*
 * Builds a PNG in memory, so fixtures need no image files. Sprite asks Encode for the bytes and
 * hands them to the engine's decoder; Encode compresses the pixel rows and wraps each part with
 * Chunk, which adds the length and the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Platform.Engine.BuiltIn;

namespace ItemSystem.UI.Tests;

/// <summary>Writes small opaque single-colour PNGs that the renderer can decode.</summary>
internal static class SolidPng
{
    private const int Side = 8;

    public static Sprite Sprite(string name, byte r, byte g, byte b)
    {
        // The full name is needed because the method called Sprite hides the type of that name
        // here.
        if (!Platform.Engine.BuiltIn.Sprite.TryFromPng(name, Encode(r, g, b), out var sprite))
        {
            throw new InvalidOperationException($"fixture PNG '{name}' was refused");
        }

        return sprite!;
    }

    private static byte[] Encode(byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < Side; y++)
        {
            // Each row starts with a filter byte, 0 for unfiltered, so the raw data is 8 * (1 + 8
            // * 4) = 264 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < Side; x++)
            {
                raw.Write([r, g, b, 255]);
            }
        }

        var compressed = new MemoryStream();
        // The zlib stream must be disposed before the bytes are read, as that writes its last
        // block and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Side);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        // The checksum covers type and body, while the length counts the body alone, so IEND has
        // length 0 but still a checksum over four bytes.
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        png.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in data)
        {
            crc ^= value;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
