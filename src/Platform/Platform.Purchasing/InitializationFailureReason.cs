/*
 * Says why a store did not start; PurchasingUnavailable is the default of StoreModuleException.
 */
namespace Platform.Purchasing;

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
