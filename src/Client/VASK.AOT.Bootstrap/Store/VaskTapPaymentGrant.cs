namespace VASK.AOT.Bootstrap;

/// <summary>What the game server grants for one order.</summary>
public sealed class VaskTapPaymentGrant
{
    public string orderId = string.Empty;
    public string productId = string.Empty;
    public string grantType = string.Empty;
    public int amount;
}
