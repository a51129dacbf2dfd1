/*
 * Decides a delivered purchase's record: Complete removes it, Pending leaves it stored.
 */
namespace Platform.Purchasing;

public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}
