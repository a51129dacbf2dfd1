/*
 * Names the confirmation outcomes; unrecognised replies without a grant become PaymentPending.
 */
namespace VASK.AOT.Bootstrap;

public enum VaskTapPaymentConfirmationState
{
    PaymentPending = 0,
    GrantReady = 1,
    AlreadyDelivered = 2,
}
