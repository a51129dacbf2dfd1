using System.Security.Cryptography;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The TapTap store's side of payments: the products the game lists (the nine of the sample game
/// until a test replaces them) and every payment taken, by order id. A payment is recorded once:
/// the same order sent again by the same payer for the same product and payload gives the same
/// record back, anything else under that order id is refused. With a data folder the payments are
/// kept in "payments.json" there, so a payment taken before a restart (or a crash of the game that
/// asked for it) is still there after it; the listing is the host's to set at each start.
/// </summary>
public sealed class TapTapPaymentLedger
{
    /// <summary>The file the payments are kept in, inside the data folder.</summary>
    public const string FileName = "payments.json";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, TapTapPaymentRecord> _payments;
    private readonly StateFile<TapTapPaymentRecord> _file;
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

    /// <param name="dataFolder">Where the payments are kept; none keeps them in memory only.</param>
    /// <exception cref="ServiceStateException">The kept payments cannot be read.</exception>
    public TapTapPaymentLedger(string? dataFolder = null)
    {
        _file = new StateFile<TapTapPaymentRecord>(dataFolder is null ? null : Path.Combine(dataFolder, FileName));
        _payments = _file.LoadBy(p => p.OrderId, StringComparer.Ordinal);
    }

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
            _file.Put(_payments, orderId, record);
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

            if (!record.Finished)
            {
                _file.Put(_payments, orderId, record with { Finished = true });
            }

            return true;
        }
    }
}
