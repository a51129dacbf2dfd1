using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VASK.Mining.Presentation;

/// <summary>Paints the wallet's small icons as PNG images: a few filled shapes, edges softened.</summary>
internal static class MiningIconPainter
{
    public const int Size = 96;

    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Icon(string icon) => icon switch
    {
        "diamond" => Shape((x, y) => Math.Abs(x) + Math.Abs(y) * 1.2f - 0.8f, (0.35f, 0.85f, 0.98f)),
        "gold" => Shape((x, y) => MathF.Sqrt((x * x) + (y * y)) - 0.72f, (1f, 0.78f, 0.2f)),
        "monthly_card" => Shape((x, y) => Math.Max(Math.Abs(x) - 0.78f, Math.Abs(y) - 0.52f), (0.74f, 0.52f, 0.98f)),
        _ => Shape((x, y) => Math.Abs(MathF.Sqrt((x * x) + (y * y)) - 0.5f) - 0.22f, (0.4f, 0.86f, 0.5f)),
    };

    public static byte[] RarityBackground(int rarity)
    {
        var (r, g, b) = rarity switch
        {
            >= 4 => (0.36f, 0.22f, 0.5f),
            3 => (0.16f, 0.32f, 0.52f),
            _ => (0.3f, 0.34f, 0.4f),
        };
        return Shape((x, y) => Math.Max(Math.Abs(x), Math.Abs(y)) - 0.98f, (r, g, b));
    }

    /// <summary>Fills where the distance function is negative, over [-1, 1] on both axes.</summary>
    private static byte[] Shape(Func<float, float, float> distance, (float R, float G, float B) color)
    {
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var x = ((px + 0.5f) / Size * 2) - 1;
                var y = ((py + 0.5f) / Size * 2) - 1;
                var d = distance(x, y);
                var alpha = Math.Clamp(0.5f - (d * Size / 2), 0f, 1f);
                var shade = 1f - (0.25f * (y + 1) / 2);
                var i = ((py * Size) + px) * 4;
                pixels[i] = (byte)(color.R * shade * 255);
                pixels[i + 1] = (byte)(color.G * shade * 255);
                pixels[i + 2] = (byte)(color.B * shade * 255);
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return EncodePng(pixels, Size, Size);
    }

    private static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                zlib.WriteByte(0);
                zlib.Write(rgba, row * width * 4, width * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(number, crc ^ 0xFFFFFFFFu);
        png.Write(number);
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
