using System.Buffers.Binary;

namespace Platform.Engine.BuiltIn;

/// <summary>
/// An image: PNG bytes with their pixel size, or the pixels of an image painted in code. Decoding
/// to pixels is the renderer's job.
/// </summary>
public sealed class Sprite
{
    private readonly byte[]? _rgba;
    private byte[]? _png;

    private Sprite(string name, byte[]? png, byte[]? rgba, int width, int height)
    {
        Name = name;
        _png = png;
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>The image as PNG; a painted image is encoded on the first ask.</summary>
    public byte[] Png => _png ??= PngEncoder.Encode(Width, Height, _rgba);

    /// <summary>The pixels of an image painted in code (8-bit RGBA, rows top to bottom); empty for one read as PNG.</summary>
    public ReadOnlySpan<byte> Rgba => _rgba;

    /// <summary>True for an image painted in code, whose <see cref="Rgba"/> holds its pixels.</summary>
    public bool IsPainted => _rgba is not null;

    public int Width { get; }

    public int Height { get; }

    /// <summary>An image of 8-bit RGBA pixels, rows top to bottom (code that paints its own images); the pixels are copied.</summary>
    /// <exception cref="ArgumentException">The pixel count does not match the size.</exception>
    public static Sprite FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        PngEncoder.CheckPixels(width, height, rgba);
        return new(name, null, rgba.ToArray(), width, height);
    }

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

        sprite = new Sprite(name, png, null, width, height);
        return true;
    }
}
