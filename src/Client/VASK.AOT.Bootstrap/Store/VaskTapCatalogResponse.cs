namespace VASK.AOT.Bootstrap;

/// <summary>The published catalogue as the commerce service sends it.</summary>
public sealed class VaskTapCatalogResponse
{
    public long revision;
    public VaskTapCatalogItemResponse?[]? products;
}
