/*
 * Supplies fixed definitions by id, so tests can pick a storage route, or a missing definition, by
 * choosing a constant.
 */
using ItemSystem.Runtime;

namespace ItemSystem.Runtime.Tests;

/// <summary>Definitions for the tests: 1 and 2 are wallet items, 10 and 11 inventory items, 99 undefined.</summary>
internal sealed class TestItems : IItemDefinitionProvider
{
    public const int Gold = 1;
    public const int Gem = 2;
    public const int Sword = 10;
    public const int Shield = 11;
    public const int Unknown = 99;

    /// <summary>
    /// Shield carries a cast value, 5, so tests can cover a storage kind given as a bare number.
    /// Ids without an arm, Unknown among them, give null.
    /// </summary>
    public IItemDefinition? GetItem(int configId) => configId switch
    {
        Gold or Gem => new Definition(configId, ItemStorageKind.Wallet),
        Sword => new Definition(configId, ItemStorageKind.Inventory),
        Shield => new Definition(configId, (ItemStorageKind)5),
        _ => null,
    };

    private sealed record Definition(int Id, ItemStorageKind StorageKind) : IItemDefinition
    {
        public string Icon => "icon";

        public int Rarity => 0;

        public int MaxStack => 1;

        public IReadOnlyList<KeyValuePair<string, string>> Params => [];
    }
}
