using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using ItemSystem.Runtime;
using ItemSystem.UI;
using Platform.Engine;
using Platform.Engine.BuiltIn;

namespace ItemSystem.UI.Tests;

internal sealed class FakeImage : IItemCellImage
{
    public Sprite? Picture { get; set; }

    public bool Enabled { get; set; } = true;
}

internal sealed class FakeText : IItemCellText
{
    /// <summary>
    /// Starts as "old" so a test can tell a text the view wrote, even an empty one, from one it
    /// left alone.
    /// </summary>
    public string Text { get; set; } = "old";

    public ColorRgba Color { get; set; } = ColorRgba.Black;

    public bool Active { get; set; } = true;
}

internal sealed class FakeButton : IItemCellButton
{
    public List<Action> Listeners { get; } = new();

    public bool Interactable { get; set; } = true;

    public void AddClickListener(Action listener) => Listeners.Add(listener);

    public void RemoveAllClickListeners() => Listeners.Clear();

    /// <summary>
    /// Runs the listeners in the order added, whatever Interactable says. A listener must not add
    /// or remove listeners, since List.ForEach throws when the list changes under it.
    /// </summary>
    public void Click() => Listeners.ForEach(l => l());
}

/// <summary>Icons for item 1 only; rarity backgrounds for every item.</summary>
internal sealed class FakeResolver : IItemVisualResolver
{
    public static readonly Sprite Icon = MakeSprite("icon");
    public static readonly Sprite Rarity = MakeSprite("rarity");

    public int IconRequests { get; private set; }

    public Sprite? ResolveItemIcon(int configId)
    {
        // Counted before the id is looked at, so requests that give null count too.
        IconRequests++;
        return configId == 1 ? Icon : null;
    }

    public Sprite? ResolveRarityBackground(int configId) => Rarity;

    public bool TryGetDescription(int configId, [NotNullWhen(true)] out string? description)
    {
        description = null;
        return false;
    }

    private static Sprite MakeSprite(string name)
    {
        // Only the start of a PNG: 8 signature bytes, the chunk name at 12, then width and height
        // at 16 and 20, both 1 and big-endian.
        var png = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 1);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 1);
        Sprite.TryFromPng(name, png, out var sprite);
        return sprite!;
    }
}
