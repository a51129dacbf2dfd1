using Microsoft.Data.Sqlite;
using Services.Session;
using Services.Storage;

namespace Services.Commerce;

/// <summary>
/// The commerce service of the game server: the published catalogue with its revision, and one
/// grant per paid order. Payments are checked with the store (<see cref="PaymentLookup"/>); the
/// members here are what hosts and tests drive: publish a catalogue, hold an order as pending,
/// answer the next commerce request badly. The grants and their completion are kept in the
/// services' database, so an order is granted once across restarts too; the catalogue and the
/// held orders are the host's to set at each start.
/// </summary>
public sealed class CommerceServiceState
{
    private const string Columns = "order_id, product_id, grant_type, amount, account_id, player_id, completed";

    private readonly Lock _lock = new();
    private readonly ServiceDatabase _database;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private (long Revision, IReadOnlyList<CommerceCatalogItem> Items) _catalog = (1, DefaultCatalog);

    /// <param name="session">The session service whose sessions and players the commerce requests carry.</param>
    /// <param name="database">Where the grants are kept; none keeps them in a database in memory.</param>
    public CommerceServiceState(SessionServiceState session, ServiceDatabase? database = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session = session;
        _database = database ?? ServiceDatabase.InMemory();
    }

    /// <summary>The sample game's nine products, all active.</summary>
    public static IReadOnlyList<CommerceCatalogItem> DefaultCatalog { get; } =
    [
        new("diamond_60", "diamond_1", "60 钻石", "Consumable", "diamond", 60, 6_000_000),
        new("diamond_300", "diamond_2", "300 钻石", "Consumable", "diamond", 300, 30_000_000),
        new("diamond_680", "diamond_3", "680 钻石", "Consumable", "diamond", 680, 68_000_000),
        new("diamond_1280", "diamond_4", "1280 钻石", "Consumable", "diamond", 1280, 128_000_000),
        new("diamond_3280", "diamond_5", "3280 钻石", "Consumable", "diamond", 3280, 328_000_000),
        new("diamond_6480", "diamond_6", "6480 钻石", "Consumable", "diamond", 6480, 648_000_000),
        new("monthly_small_30d", "monthly_small", "小月卡", "Consumable", "monthly_card", 1, 18_000_000),
        new("monthly_large_30d", "monthly_large", "大月卡", "Consumable", "monthly_card", 1, 30_000_000),
        new("fund_level_gem_v1", "level_gem_fund", "钻石基金", "NonConsumable", "level_gem_fund", 1, 98_000_000),
    ];

    /// <summary>The store's record of a payment by order id, or none; without it every order is unknown.</summary>
    public Func<string, CommercePayment?>? PaymentLookup { get; set; }

    public (long Revision, IReadOnlyList<CommerceCatalogItem> Items) Catalog
    {
        get
        {
            lock (_lock)
            {
                return _catalog;
            }
        }
    }

    /// <summary>Every grant made, in no particular order.</summary>
    public IReadOnlyList<CommerceGrant> Grants =>
        _database.Read(connection => connection.Query(null, $"SELECT {Columns} FROM grants", Grant)).ToArray();

    internal SessionServiceState Session { get; }

    /// <summary>Publishes a catalogue under the next revision; gives that revision.</summary>
    /// <exception cref="ArgumentException">An item has no product id or grant type, or grants nothing (an amount below 1).</exception>
    public long PublishCatalog(IEnumerable<CommerceCatalogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var list = items.ToArray();
        if (list.Any(item => item is null || string.IsNullOrWhiteSpace(item.ProductId) || string.IsNullOrWhiteSpace(item.GrantType) || item.GrantAmount < 1))
        {
            throw new ArgumentException("Every catalogue item needs a product id, a grant type and a grant amount of at least 1.", nameof(items));
        }

        lock (_lock)
        {
            _catalog = (_catalog.Revision + 1, list);
            return _catalog.Revision;
        }
    }

    /// <summary>Answers confirmations of the order with "payment_pending" (true) or normally again (false).</summary>
    public void HoldPayment(string orderId, bool held = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(orderId);
        lock (_lock)
        {
            _ = held ? _held.Add(orderId) : _held.Remove(orderId);
        }
    }

    /// <summary>Answers the next request to a commerce path (or to any, without a path) with the fault.</summary>
    public void FailNextReply(SessionReplyFault fault) => Session.FailNextReply(fault);

    internal bool IsHeld(string orderId)
    {
        lock (_lock)
        {
            return _held.Contains(orderId);
        }
    }

    /// <summary>The order's grant, made the first time the order is confirmed; none when the product is not in the catalogue.</summary>
    internal CommerceGrant? GrantFor(CommercePayment payment, string accountId)
    {
        var catalog = Catalog;
        return _database.Write((connection, transaction) =>
        {
            if (GrantOf(connection, transaction, payment.OrderId) is { } existing)
            {
                return existing;
            }

            if (catalog.Items.FirstOrDefault(item => item.ProductId == payment.ProductId) is not { } product)
            {
                return null;
            }

            var grant = new CommerceGrant(payment.OrderId, payment.ProductId, product.GrantType, product.GrantAmount, accountId, payment.Payload, Completed: false);
            Put(connection, transaction, grant);
            return grant;
        });
    }

    internal IReadOnlyList<CommerceGrant> OpenGrantsOf(string accountId, string playerId) =>
        _database.Read(connection => connection.Query(
            null, $"SELECT {Columns} FROM grants WHERE account_id = $account AND player_id = $player AND completed = 0 ORDER BY order_id", Grant,
            ("$account", accountId), ("$player", playerId)));

    /// <summary>Completes the player's grant (again is fine); false when the player has no grant of that order.</summary>
    internal bool Complete(string orderId, string accountId, string playerId) =>
        _database.Write((connection, transaction) =>
        {
            if (GrantOf(connection, transaction, orderId) is not { } grant || grant.AccountId != accountId || grant.PlayerId != playerId)
            {
                return false;
            }

            connection.Execute(transaction, "UPDATE grants SET completed = 1 WHERE order_id = $order", ("$order", orderId));
            return true;
        });

    /// <summary>Keeps a grant in the transaction, replacing the one of its order.</summary>
    internal static void Put(SqliteConnection connection, SqliteTransaction transaction, CommerceGrant grant) =>
        connection.Execute(
            transaction,
            $"INSERT OR REPLACE INTO grants ({Columns}) VALUES ($order, $product, $type, $amount, $account, $player, $completed)",
            ("$order", grant.OrderId), ("$product", grant.ProductId), ("$type", grant.GrantType), ("$amount", grant.Amount),
            ("$account", grant.AccountId), ("$player", grant.PlayerId), ("$completed", grant.Completed ? 1 : 0));

    private static CommerceGrant? GrantOf(SqliteConnection connection, SqliteTransaction transaction, string orderId) =>
        connection.Query(transaction, $"SELECT {Columns} FROM grants WHERE order_id = $order", Grant, ("$order", orderId)).FirstOrDefault();

    private static CommerceGrant Grant(SqliteDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt32(3), row.GetString(4), row.GetString(5), row.GetInt64(6) != 0);
}
