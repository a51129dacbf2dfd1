namespace VASK.AOT.Bootstrap;

/// <summary>A product the store is configured with.</summary>
public sealed class VaskTapProductDefinition(string productId, VaskTapProductKind kind)
{
    public string ProductId { get; } = productId;

    public VaskTapProductKind Kind { get; } = kind;
}
