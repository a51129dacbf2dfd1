using System.Diagnostics.CodeAnalysis;
using ItemSystem.Runtime;
using Platform.Engine.BuiltIn;

namespace ItemSystem.UI.Tests;

/// <summary>A green icon for item 1 only; a purple rarity background for every item.</summary>
internal sealed class FakeResolver : IItemVisualResolver
{
    public static readonly Sprite Icon = SolidPng.Sprite("icon", 0, 200, 0);
    public static readonly Sprite Rarity = SolidPng.Sprite("rarity", 128, 48, 192);

    public int IconRequests { get; private set; }

    public Sprite? ResolveItemIcon(int configId)
    {
        IconRequests++;
        return configId == 1 ? Icon : null;
    }

    public Sprite? ResolveRarityBackground(int configId) => Rarity;

    public bool TryGetDescription(int configId, [NotNullWhen(true)] out string? description)
    {
        description = null;
        return false;
    }
}
