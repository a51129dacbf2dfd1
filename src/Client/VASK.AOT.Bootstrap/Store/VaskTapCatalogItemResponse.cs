/*
 * Holds one catalogue entry as received, where missing strings stay null until
 * VaskTapProductCatalog.FromPublished turns them into empty ones.
 */
namespace VASK.AOT.Bootstrap;

/// <summary>One product of the published catalogue.</summary>
public sealed class VaskTapCatalogItemResponse
{
    public string? productId;
    public string? clientSlot;
    public string? displayName;
    public string? tapType;
    public string? grantType;
    public int grantAmount;
    public long expectedAmountMicros;
    public string? status;
}
