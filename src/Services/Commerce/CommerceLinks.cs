using Services.TapTap;

namespace Services.Commerce;

/// <summary>How the commerce service is linked to the store it checks payments with.</summary>
public static class CommerceLinks
{
    /// <summary>Every order confirmed is checked with the TapTap store's payment record.</summary>
    public static void VerifyPaymentsWith(this CommerceServiceState commerce, TapTapServiceState tapTap)
    {
        ArgumentNullException.ThrowIfNull(commerce);
        ArgumentNullException.ThrowIfNull(tapTap);
        commerce.PaymentLookup = orderId => tapTap.Payments.Find(orderId) is { } record
            ? new CommercePayment(record.OrderId, record.ProductId, record.PayerAccount, record.Payload, record.PurchaseToken)
            : null;
    }
}
