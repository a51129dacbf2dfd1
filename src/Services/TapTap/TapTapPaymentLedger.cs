using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Services.Storage;

namespace Services.TapTap;

/// <summary>
/// The TapTap store's side of payments: the products the game lists (the nine of the sample game
/// until a test replaces them) and every payment taken, by order id. A payment is recorded once:
/// the same order sent again by the same payer for the same product and payload gives the same
/// record back, anything else under that order id is refused. The payments are kept in the
/// services' database, so a payment taken before a restart (or a crash of the game that asked for
/// it) is still there after it; the listing is the host's to set at each start. A payer may have
/// at most <see cref="MaxOpenPaymentsPerPayer"/> payments the game has not finished.
/// </summary>
public sealed class TapTapPaymentLedger
{
    /// <summary>Payments of one payer that the game has not finished yet, at most.</summary>
    public const int MaxOpenPaymentsPerPayer = 50;

    private const string Columns = "order_id, product_id, payer_account, payload, purchase_token, finished";

    private readonly Lock _lock = new();
    private readonly ServiceDatabase _database;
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

    /// <param name="database">Where the payments are kept; none keeps them in a database in memory.</param>
    public TapTapPaymentLedger(ServiceDatabase? database = null)
    {
        _database = database ?? ServiceDatabase.InMemory();
    }

    /// <summary>Every payment taken, in no particular order.</summary>
    public IReadOnlyList<TapTapPaymentRecord> Payments =>
        _database.Read(connection => connection.Query(null, $"SELECT {Columns} FROM payments", Record)).ToArray();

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

    public TapTapPaymentRecord? Find(string orderId) =>
        _database.Read(connection => Find(connection, null, orderId));

    /// <summary>
    /// Takes a payment; <see cref="TapTapPaymentOutcome.Taken"/> with the record (the same again
    /// for the same order, payer, product and payload), or why not.
    /// </summary>
    internal (TapTapPaymentOutcome Outcome, TapTapPaymentRecord? Record) Take(string orderId, string productId, string payerAccount, string payload) =>
        _database.Write((connection, transaction) =>
        {
            if (Find(connection, transaction, orderId) is { } existing)
            {
                return existing.PayerAccount == payerAccount && existing.ProductId == productId && existing.Payload == payload
                    ? (TapTapPaymentOutcome.Taken, existing)
                    : (TapTapPaymentOutcome.OrderTaken, null);
            }

            if (connection.Count(transaction, "SELECT COUNT(*) FROM payments WHERE payer_account = $payer AND finished = 0", ("$payer", payerAccount)) >= MaxOpenPaymentsPerPayer)
            {
                return (TapTapPaymentOutcome.TooManyOpen, null);
            }

            var token = "tap-ptk-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            var record = new TapTapPaymentRecord(orderId, productId, payerAccount, payload, token, Finished: false);
            Put(connection, transaction, record);
            return (TapTapPaymentOutcome.Taken, record);
        });

    /// <summary>Takes a payment; none when it is refused (see <see cref="Take"/>).</summary>
    internal TapTapPaymentRecord? Pay(string orderId, string productId, string payerAccount, string payload) =>
        Take(orderId, productId, payerAccount, payload).Record;

    /// <summary>Marks the payer's order finished (the game confirmed it); false when it is not the payer's.</summary>
    internal bool Finish(string orderId, string payerAccount) =>
        _database.Write((connection, transaction) =>
        {
            if (Find(connection, transaction, orderId) is not { } record || record.PayerAccount != payerAccount)
            {
                return false;
            }

            connection.Execute(transaction, "UPDATE payments SET finished = 1 WHERE order_id = $order", ("$order", orderId));
            return true;
        });

    /// <summary>Keeps a payment in the transaction, replacing the one of its order.</summary>
    internal static void Put(SqliteConnection connection, SqliteTransaction transaction, TapTapPaymentRecord record) =>
        connection.Execute(
            transaction,
            $"INSERT OR REPLACE INTO payments ({Columns}) VALUES ($order, $product, $payer, $payload, $token, $finished)",
            ("$order", record.OrderId), ("$product", record.ProductId), ("$payer", record.PayerAccount), ("$payload", record.Payload),
            ("$token", record.PurchaseToken), ("$finished", record.Finished ? 1 : 0));

    private static TapTapPaymentRecord? Find(SqliteConnection connection, SqliteTransaction? transaction, string orderId) =>
        connection.Query(transaction, $"SELECT {Columns} FROM payments WHERE order_id = $order", Record, ("$order", orderId)).FirstOrDefault();

    private static TapTapPaymentRecord Record(SqliteDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetInt64(5) != 0);
}
