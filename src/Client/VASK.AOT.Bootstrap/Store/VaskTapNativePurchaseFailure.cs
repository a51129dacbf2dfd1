namespace VASK.AOT.Bootstrap;

/// <summary>A purchase that failed or was cancelled; nothing of it is kept.</summary>
public sealed class VaskTapNativePurchaseFailure(string? productId, bool userCancelled, string message)
{
    public string? ProductId { get; } = productId;

    public bool UserCancelled { get; } = userCancelled;

    public string Message { get; } = message;
}
