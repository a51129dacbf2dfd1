using System.Diagnostics.CodeAnalysis;
using Platform.Engine.BuiltIn;

namespace ItemSystem.Runtime;

/// <summary>Pictures and texts for an item's display; supplied by gameplay code.</summary>
public interface IItemVisualResolver
{
    Sprite? ResolveItemIcon(int configId);

    Sprite? ResolveRarityBackground(int configId);

    /// <summary>For the caller; the item cell does not ask for descriptions.</summary>
    bool TryGetDescription(int configId, [NotNullWhen(true)] out string? description);
}
