/*
 * Carries the order id and token that ConfirmOrderAsync posts.
 */
namespace VASK.AOT.Bootstrap;

public sealed class VaskTapPaymentConfirmRequest
{
    public string orderId = string.Empty;
    public string purchaseToken = string.Empty;
}
