namespace VASK.AOT.Bootstrap;

/// <summary>What the game server said of a paid order.</summary>
public sealed class VaskTapPaymentConfirmation(VaskTapPaymentConfirmationState state, VaskTapPaymentGrant? grant)
{
    public VaskTapPaymentConfirmationState State { get; } = state;

    public VaskTapPaymentGrant? Grant { get; } = grant;
}
