/*
 * Extracts the token that ProcessPurchase needs before it can record a purchase, reporting an
 * unusable receipt as false instead of throwing.
 */
using System.Text.Json;

namespace VASK.AOT.Bootstrap;

/// <summary>The purchase token inside a store receipt: the receipt itself, or the payload of its JSON envelope.</summary>
public static class VaskTapPurchaseReceipt
{
    public static bool TryGetPurchaseToken(string? receipt, out string purchaseToken)
    {
        // Stays null whenever the method returns false, so check the result first.
        purchaseToken = null!;
        if (string.IsNullOrWhiteSpace(receipt))
        {
            return false;
        }

        var trimmed = receipt.Trim();
        // Text that does not open with a brace is taken whole as the token: " abc " gives "abc".
        if (!trimmed.StartsWith('{'))
        {
            purchaseToken = trimmed;
            return true;
        }

        StoreReceiptEnvelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize<StoreReceiptEnvelope>(trimmed, VaskSessionJson.Options);
        }
        catch (JsonException)
        {
            // Malformed JSON counts as having no token.
            return false;
        }

        if (string.IsNullOrWhiteSpace(envelope?.Payload))
        {
            return false;
        }

        purchaseToken = envelope.Payload.Trim();
        return true;
    }

    /// <summary>The store's receipt envelope.</summary>
    public sealed class StoreReceiptEnvelope
    {
        public string? Payload { get; set; }
    }
}
