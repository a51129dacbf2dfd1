/*
 * Answers item lookups from a fixed table keyed by config id, and paints each item's icon and
 * rarity background on first request. MiningSaveBook hands its catalogue to the ItemService, so a
 * wallet item needs an entry here to be found. Both picture caches belong to the instance and are
 * never emptied, so a new catalogue paints its own sprites.
 */
using System.Diagnostics.CodeAnalysis;
using ItemSystem.Runtime;
using Platform.Engine;
using Platform.Engine.BuiltIn;

namespace VASK.Mining.Presentation;

/// <summary>
/// The release's item kinds and their pictures. The pictures are painted once in code, so the
/// release carries no image files for four plain icons.
/// </summary>
public sealed class MiningItemCatalog : IItemDefinitionProvider, IItemVisualResolver
{
    /// <summary>
    /// The icon text must match a case in MiningIconPainter.Icon, or the item falls to the default
    /// ring.
    /// </summary>
    private readonly Dictionary<int, MiningItemDefinition> _definitions = new()
    {
        [MiningItems.Diamond] = new MiningItemDefinition(MiningItems.Diamond, "diamond", 3),
        [MiningItems.Gold] = new MiningItemDefinition(MiningItems.Gold, "gold", 1),
        [MiningItems.MonthlyCard] = new MiningItemDefinition(MiningItems.MonthlyCard, "monthly_card", 4),
        [MiningItems.GemFund] = new MiningItemDefinition(MiningItems.GemFund, "gem_fund", 4),
    };

    /// <summary>
    /// A stored null means the id was looked up and is unknown, which is why the values are
    /// nullable.
    /// </summary>
    private readonly Dictionary<int, Sprite?> _icons = new();
    private readonly Dictionary<int, Sprite?> _backgrounds = new();

    public IItemDefinition? GetItem(int configId) => _definitions.GetValueOrDefault(configId);

    public Sprite? ResolveItemIcon(int configId)
    {
        if (!_icons.TryGetValue(configId, out var icon))
        {
            icon = _definitions.TryGetValue(configId, out var definition) ? MiningIconPainter.Icon(definition.Icon) : null;
            _icons[configId] = icon;
        }

        return icon;
    }

    public Sprite? ResolveRarityBackground(int configId)
    {
        if (!_backgrounds.TryGetValue(configId, out var background))
        {
            background = _definitions.TryGetValue(configId, out var definition)
                ? MiningIconPainter.RarityBackground(definition.Rarity)
                : null;
            _backgrounds[configId] = background;
        }

        return background;
    }

    public bool TryGetDescription(int configId, [NotNullWhen(true)] out string? description)
    {
        // NameOf returns a generic name for unknown ids, so the table is checked first; otherwise
        // every id would seem to have a description.
        description = _definitions.ContainsKey(configId) ? MiningItems.NameOf(configId) : null;
        return description is not null;
    }
}
