/*
 * Extracts one opacity byte per pixel from a PNG held in memory. Decode walks the chunks, joins
 * the compressed image data, inflates it to the exact size the header implies, then undoes the row
 * filters and picks each pixel's alpha. Rows must be processed top to bottom, because a filter may
 * refer to the row above. The result is stored row by row, so pixel (x, y) is at y * width + x.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// Reads the opacity channel of a non-interlaced PNG (greyscale, RGB, palette, greyscale with
/// alpha and RGBA; 1 to 16 bits). Images without transparency read as fully opaque.
/// </summary>
internal static class PngAlphaDecoder
{
    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        // 33 bytes is the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 data and
        // 4 checksum.
        if (png.Length < 33 || png[0] != 0x89 || png[1] != (byte)'P')
        {
            throw new InvalidDataException("not a PNG");
        }

        var offset = 8;
        width = height = 0;
        int bitDepth = 0, colorType = 0;
        byte[]? paletteAlpha = null;
        // Image data may be split over several IDAT chunks, which form one zlib stream only when
        // joined in file order.
        var data = new MemoryStream();
        while (offset + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var body = offset + 8;
            if (length < 0 || body + length > png.Length)
            {
                throw new InvalidDataException("truncated chunk");
            }

            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(body));
                    height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(body + 4));
                    bitDepth = png[body + 8];
                    colorType = png[body + 9];
                    if (png[body + 12] != 0)
                    {
                        throw new InvalidDataException("interlaced PNGs are not read");
                    }

                    break;
                case "tRNS":
                    // Holds one alpha per palette index; PixelAlpha reads it only for palette
                    // images.
                    paletteAlpha = png.AsSpan(body, length).ToArray();
                    break;
                case "IDAT":
                    data.Write(png, body, length);
                    break;
            }

            if (type == "IEND")
            {
                break;
            }

            // Steps over the body and its 4-byte checksum, which is not verified.
            offset = body + length + 4;
        }

        // Also catches a file without an IHDR chunk, whose size is still 0 by 0.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new InvalidDataException("bad image size");
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown colour type") };
        var bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 5 pixels of 2 bits are 10 bits and take 2 bytes.
        var stride = ((width * bitsPerPixel) + 7) / 8;
        // Filters work on bytes, so pixels smaller than a byte use the byte before as their left
        // neighbour.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(data.ToArray(), (stride + 1) * height);
        var alpha = new byte[width * height];
        // Stays all zero for the first row, which has no row above. The two buffers then swap, so
        // this one holds the last unfiltered row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by one byte naming its filter, hence the stride + 1.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, current, 0, stride);
            Unfilter(filter, current, previous, bytesPerPixel);
            for (var x = 0; x < width; x++)
            {
                alpha[(y * width) + x] = PixelAlpha(current, x, colorType, bitDepth, channels, paletteAlpha);
            }

            (previous, current) = (current, previous);
        }

        return alpha;
    }

    private static byte PixelAlpha(byte[] row, int x, int colorType, int bitDepth, int channels, byte[]? trns)
    {
        if (colorType == 3)
        {
            // Small indices are packed from the high bit down. At depth 2, pixel 5 starts at bit
            // 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
            var index = bitDepth == 8 ? row[x] : (row[(x * bitDepth) / 8] >> (8 - bitDepth - ((x * bitDepth) % 8))) & ((1 << bitDepth) - 1);
            // The table may be shorter than the palette; indices past its end are opaque.
            return trns is not null && index < trns.Length ? trns[index] : (byte)255;
        }

        if (colorType is 4 or 6)
        {
            var bytesPerSample = bitDepth / 8;
            // Alpha is the last channel. For 16-bit samples this is the high byte: RGBA pixel 1
            // reads byte (4 + 3) * 2 = 14.
            return row[(((x * channels) + channels - 1) * bytesPerSample)];
        }

        return 255;
    }

    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp)
    {
        // Works in place from left to right, since the left neighbour must already be restored.
        // The byte casts wrap sums modulo 256, as the format requires.
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) / 2)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException("unknown row filter"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18 and the result 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Inflate(byte[] compressed, int expected)
    {
        using var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var output = new byte[expected];
        var read = 0;
        while (read < expected)
        {
            // A read may return less than asked, so it repeats until the buffer is full; 0 means
            // the stream ended early.
            var n = zlib.Read(output, read, expected - read);
            if (n == 0)
            {
                throw new InvalidDataException("image data is shorter than its size");
            }

            read += n;
        }

        return output;
    }
}
