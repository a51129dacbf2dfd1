using System.Buffers.Binary;

namespace Platform.Engine.BuiltIn;

/// <summary>An image: PNG bytes with their pixel size. Decoding to pixels is the renderer's job.</summary>
public sealed class Sprite
{
    private Sprite(string name, byte[] png, int width, int height)
    {
        Name = name;
        Png = png;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public byte[] Png { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>An image of 8-bit RGBA pixels, rows top to bottom (code that paints its own images).</summary>
    /// <exception cref="ArgumentException">The pixel count does not match the size.</exception>
    public static Sprite FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba) =>
        new(name, PngEncoder.Encode(width, height, rgba), width, height);

    /// <summary>Reads the size from the PNG header; false when the bytes are not a PNG.</summary>
    public static bool TryFromPng(string name, byte[] png, out Sprite? sprite)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        sprite = null;
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        sprite = new Sprite(name, png, width, height);
        return true;
    }
}
