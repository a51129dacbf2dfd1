/*
 * Indexes the product list once at construction, for lookups by exact id.
 */
namespace Platform.Purchasing;

/// <summary>The products of a started store, by id (ordinal).</summary>
public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId;

    internal ProductCollection(IReadOnlyList<Product> all)
    {
        All = all;
        _byId = new Dictionary<string, Product>(StringComparer.Ordinal);
        foreach (var product in all)
        {
            // For a repeated id the last product wins.
            _byId[product.Definition.Id] = product;
        }
    }

    public IReadOnlyList<Product> All { get; }

    /// <summary>
    /// A null id gives null here, because TryGetValue would throw on it.
    /// </summary>
    public Product? WithId(string? id) => id is not null && _byId.TryGetValue(id, out var product) ? product : null;
}
