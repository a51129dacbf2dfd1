/*
 * Carries undelivered grants; LoadPendingGrantsAsync turns null into an empty list.
 */
namespace VASK.AOT.Bootstrap;

public sealed class VaskTapPaymentPendingResponse
{
    public VaskTapPaymentGrant[]? grants;
}
