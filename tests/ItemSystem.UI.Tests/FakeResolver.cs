/*
 * Resolves item visuals from two sprites, either passed in for tests that draw or taken from
 * shared header-only ones. Both constructors end in the primary one, so the lookups behave alike,
 * and the exposed sprites can be compared by reference with what a view shows.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using ItemSystem.Runtime;
using Platform.Engine.BuiltIn;

namespace ItemSystem.UI.Tests;

/// <summary>An icon for item 1 only; a rarity background for every item.</summary>
internal sealed class FakeResolver(Sprite icon, Sprite rarity) : IItemVisualResolver
{
    /// <summary>Header-only sprites: enough for checks that never draw.</summary>
    public FakeResolver()
        : this(Sprites.Icon, Sprites.Rarity)
    {
    }

    public Sprite Icon => icon;

    public Sprite Rarity => rarity;

    public int IconRequests { get; private set; }

    public Sprite? ResolveItemIcon(int configId)
    {
        // Misses are counted as well as hits.
        IconRequests++;
        return configId == 1 ? icon : null;
    }

    public Sprite? ResolveRarityBackground(int configId) => rarity;

    public bool TryGetDescription(int configId, [NotNullWhen(true)] out string? description)
    {
        description = null;
        return false;
    }

    /// <summary>
    /// Kept in a class of its own, so a resolver given its own sprites does not depend on these.
    /// </summary>
    private static class Sprites
    {
        public static readonly Sprite Icon = HeaderOnly("icon");
        public static readonly Sprite Rarity = HeaderOnly("rarity");

        private static Sprite HeaderOnly(string name)
        {
            // Signature, chunk name and a 1 x 1 size fill the 24 bytes; there is no pixel data to
            // decode.
            var png = new byte[24];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
            "IHDR"u8.CopyTo(png.AsSpan(12));
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 1);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 1);
            Sprite.TryFromPng(name, png, out var sprite);
            return sprite!;
        }
    }
}
