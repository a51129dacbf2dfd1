/*
 * Carries the server's confirmation reply, which VaskTapIapRuntime.ConfirmationState interprets.
 */
namespace VASK.AOT.Bootstrap;

public sealed class VaskTapPaymentConfirmResponse
{
    public string? state;
    public VaskTapPaymentGrant? grant;
}
