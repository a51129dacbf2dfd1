namespace Services.TapTap;

/// <summary>What became of a payment request.</summary>
internal enum TapTapPaymentOutcome
{
    Taken,

    /// <summary>The order id belongs to another payment.</summary>
    OrderTaken,

    /// <summary>The payer has as many unfinished payments as it may.</summary>
    TooManyOpen,
}
