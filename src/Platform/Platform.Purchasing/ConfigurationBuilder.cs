namespace Platform.Purchasing;

/// <summary>The products and the store module a purchasing service is started with.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    private ConfigurationBuilder(IStoreModule module)
    {
        Module = module;
    }

    public IStoreModule Module { get; }

    /// <summary>The products added, in order; a repeated id keeps its first place and takes the last type.</summary>
    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <summary>A builder made for the store module.</summary>
    public static ConfigurationBuilder Instance(IStoreModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new ConfigurationBuilder(module);
    }

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        var index = _products.FindIndex(p => p.Id == id);
        if (index >= 0)
        {
            _products[index] = new ProductDefinition(id, type);
        }
        else
        {
            _products.Add(new ProductDefinition(id, type));
        }

        return this;
    }
}
