/*
 * Turns PNG bytes into a width, a height and RGBA rows from top to bottom, four bytes per pixel.
 * Decode walks the chunks and checks each CRC, joins the IDAT data, inflates it, and then undoes
 * the filter row by row, with Paeth serving filter 4. Rows must be rebuilt in order, because a
 * filter refers to bytes already decoded to the left and above.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StrokeImages;

namespace ZOR.Tests.Data;

/// <summary>Decodes 8-bit RGBA, non-interlaced PNGs (all five row filters), checking every chunk's CRC.</summary>
public static class PngTestDecoder
{
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        // The first chunk follows the eight-byte PNG signature.
        var offset = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            // A chunk is a big-endian length, a four-byte type, the data and a CRC. The CRC covers
            // type and data but not the length.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = png.AsSpan(offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            if (crc != Crc32.Compute(type, data))
            {
                throw new InvalidDataException("Chunk CRC mismatch.");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // These header bytes are bit depth, colour type (6 is RGBA) and interlace method.
                if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                {
                    throw new InvalidDataException("Only 8-bit RGBA without interlacing is supported.");
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image is one zlib stream that may be split over several IDAT chunks, so the
                // pieces are joined before inflating.
                idat.Write(data);
            }

            // Length, type and CRC take four bytes each, on top of the data.
            offset += 12 + length;
        }

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        var stride = width * 4;
        // Each row has one filter byte before its pixels: a 2 by 3 image has a stride of 8 and
        // needs 3 * 9 = 27 bytes.
        if (raw.Length != height * (stride + 1))
        {
            throw new InvalidDataException("Image data does not match the header.");
        }

        var rgba = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // Left, above and upper-left neighbours of the same channel, four bytes being one
                // pixel; outside the image they count as 0.
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                };
                // The sum wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                rgba[y * stride + x] = (byte)(raw[y * (stride + 1) + 1 + x] + predictor);
            }
        }

        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
