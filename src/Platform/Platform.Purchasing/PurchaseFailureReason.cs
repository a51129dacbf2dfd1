/*
 * Says why a purchase failed; a StoreModuleException that sets no reason carries Unknown.
 */
namespace Platform.Purchasing;

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
