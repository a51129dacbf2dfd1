namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>The catalogue and the store runtime are process-wide: their tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class StoreCollection
{
    public const string Name = "Store";
}
