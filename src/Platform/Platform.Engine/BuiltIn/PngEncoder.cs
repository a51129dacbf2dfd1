/*
 * Builds a complete PNG in memory from raw RGBA pixels, for sprites painted in code. Encode checks
 * the buffer against the size, compresses the rows into one zlib stream, then has WriteChunk frame
 * header, pixel data and end marker in the order PNG requires. WriteChunk closes each chunk with a
 * checksum from Crc, which reads a table built once per process. Sprite.FromRgba calls CheckPixels
 * too, so a bad buffer fails there rather than at the later encode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Engine.BuiltIn;

/// <summary>Writes 8-bit RGBA pixels (rows top to bottom) as a PNG, every row unfiltered.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckPixels(width, height, rgba);
        // Cannot overflow: the check has matched width * 4 * height to a span length, which fits
        // an int.
        var stride = width * 4;

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so that must happen before
        // the buffer is read; leaveOpen keeps the buffer usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                // Filter type 0 (none) precedes each row, so a 2x3 image feeds 3 * (1 + 8) = 27
                // bytes to the compressor.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(row * stride, stride));
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted once at the end.
        BinaryPrimitives.WriteUInt32BigEndian(number, ~Crc(Crc(0xFFFFFFFFu, type), data));
        png.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <exception cref="ArgumentException">The size is not positive or the pixel count does not match it.</exception>
    public static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Computed as long, since 32768 * 4 * 32768 would wrap to 0 in an int and match an empty
        // buffer.
        if (rgba.Length != (long)width * 4 * height)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels take {(long)width * 4 * height} bytes, not {rgba.Length}.", nameof(rgba));
        }
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
