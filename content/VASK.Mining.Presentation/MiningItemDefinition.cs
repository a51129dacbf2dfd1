using ItemSystem.Runtime;

namespace VASK.Mining.Presentation;

/// <summary>One of the release's item kinds; every one of them is counted in the wallet.</summary>
public sealed class MiningItemDefinition(int id, string icon, int rarity) : IItemDefinition
{
    public int Id { get; } = id;

    public ItemStorageKind StorageKind => ItemStorageKind.Wallet;

    public string Icon { get; } = icon;

    public int Rarity { get; } = rarity;

    public int MaxStack => int.MaxValue;

    public IReadOnlyList<KeyValuePair<string, string>> Params { get; } = [];
}
