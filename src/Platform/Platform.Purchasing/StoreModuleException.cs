namespace Platform.Purchasing;

/// <summary>A store module's failure, with the reason the listener is given.</summary>
public sealed class StoreModuleException : Exception
{
    public StoreModuleException()
        : this("The store failed.")
    {
    }

    public StoreModuleException(string message)
        : this(message, null)
    {
    }

    public StoreModuleException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Why starting the store failed, when it was the start.</summary>
    public InitializationFailureReason InitializationFailure { get; init; } = InitializationFailureReason.PurchasingUnavailable;

    /// <summary>Why a payment failed, when it was a payment.</summary>
    public PurchaseFailureReason PurchaseFailure { get; init; } = PurchaseFailureReason.Unknown;

    /// <summary>The store may have taken the payment (the answer was lost); it is looked up again at the next start.</summary>
    public bool OutcomeUnknown { get; init; }
}
