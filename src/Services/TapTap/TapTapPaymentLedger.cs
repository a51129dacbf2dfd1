using System.Security.Cryptography;

namespace Services.TapTap;

/// <summary>
/// The TapTap store's side of payments: the products the game lists (the nine of the sample game
/// until a test replaces them) and every payment taken, by order id. A payment is recorded once:
/// the same order sent again by the same payer for the same product and payload gives the same
/// record back, anything else under that order id is refused.
/// </summary>
public sealed class TapTapPaymentLedger
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, TapTapPaymentRecord> _payments = new(StringComparer.Ordinal);
    private Dictionary<string, TapTapStoreProduct> _products = new[]
    {
        new TapTapStoreProduct("diamond_60", "60 钻石", "¥6.00"),
        new TapTapStoreProduct("diamond_300", "300 钻石", "¥30.00"),
        new TapTapStoreProduct("diamond_680", "680 钻石", "¥68.00"),
        new TapTapStoreProduct("diamond_1280", "1280 钻石", "¥128.00"),
        new TapTapStoreProduct("diamond_3280", "3280 钻石", "¥328.00"),
        new TapTapStoreProduct("diamond_6480", "6480 钻石", "¥648.00"),
        new TapTapStoreProduct("monthly_small_30d", "小月卡", "¥18.00"),
        new TapTapStoreProduct("monthly_large_30d", "大月卡", "¥30.00"),
        new TapTapStoreProduct("fund_level_gem_v1", "钻石基金", "¥98.00"),
    }.ToDictionary(p => p.ProductId, StringComparer.Ordinal);

    /// <summary>Every payment taken, in no particular order.</summary>
    public IReadOnlyList<TapTapPaymentRecord> Payments
    {
        get
        {
            lock (_lock)
            {
                return _payments.Values.ToArray();
            }
        }
    }

    /// <summary>Replaces the products the store lists.</summary>
    public void SetProducts(IEnumerable<TapTapStoreProduct> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        var map = new Dictionary<string, TapTapStoreProduct>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            map[product.ProductId] = product;
        }

        lock (_lock)
        {
            _products = map;
        }
    }

    public TapTapStoreProduct? FindProduct(string productId)
    {
        lock (_lock)
        {
            return _products.GetValueOrDefault(productId);
        }
    }

    public TapTapPaymentRecord? Find(string orderId)
    {
        lock (_lock)
        {
            return _payments.GetValueOrDefault(orderId);
        }
    }

    /// <summary>Takes a payment; none when the order id is already used for another payer, product or payload.</summary>
    internal TapTapPaymentRecord? Pay(string orderId, string productId, string payerAccount, string payload)
    {
        lock (_lock)
        {
            if (_payments.TryGetValue(orderId, out var existing))
            {
                return existing.PayerAccount == payerAccount && existing.ProductId == productId && existing.Payload == payload ? existing : null;
            }

            var token = "tap-ptk-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            var record = new TapTapPaymentRecord(orderId, productId, payerAccount, payload, token, Finished: false);
            _payments[orderId] = record;
            return record;
        }
    }

    /// <summary>Marks the payer's order finished (the game confirmed it); false when it is not the payer's.</summary>
    internal bool Finish(string orderId, string payerAccount)
    {
        lock (_lock)
        {
            if (!_payments.TryGetValue(orderId, out var record) || record.PayerAccount != payerAccount)
            {
                return false;
            }

            _payments[orderId] = record with { Finished = true };
            return true;
        }
    }
}
