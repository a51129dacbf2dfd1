using Services.Session;
using Services.Storage;

namespace Services.Commerce;

/// <summary>
/// The commerce service of the game server: the published catalogue with its revision, and one
/// grant per paid order. Payments are checked with the store (<see cref="PaymentLookup"/>); the
/// members here are what hosts and tests drive: publish a catalogue, hold an order as pending,
/// answer the next commerce request badly. With a data folder the grants and their completion are
/// kept in "grants.json" there, so an order is granted once across restarts too; the catalogue
/// and the held orders are the host's to set at each start.
/// </summary>
public sealed class CommerceServiceState
{
    /// <summary>The file the grants are kept in, inside the data folder.</summary>
    public const string FileName = "grants.json";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, CommerceGrant> _grants;
    private readonly StateFile<CommerceGrant> _file;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private (long Revision, IReadOnlyList<CommerceCatalogItem> Items) _catalog = (1, DefaultCatalog);

    /// <param name="session">The session service whose sessions and players the commerce requests carry.</param>
    /// <param name="dataFolder">Where the grants are kept; none keeps them in memory only.</param>
    /// <exception cref="ServiceStateException">The kept grants cannot be read.</exception>
    public CommerceServiceState(SessionServiceState session, string? dataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session = session;
        _file = new StateFile<CommerceGrant>(dataFolder is null ? null : Path.Combine(dataFolder, FileName));
        _grants = _file.LoadBy(g => g.OrderId, StringComparer.Ordinal);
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
    public IReadOnlyList<CommerceGrant> Grants
    {
        get
        {
            lock (_lock)
            {
                return _grants.Values.ToArray();
            }
        }
    }

    internal SessionServiceState Session { get; }

    /// <summary>Publishes a catalogue under the next revision; gives that revision.</summary>
    public long PublishCatalog(IEnumerable<CommerceCatalogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var list = items.ToArray();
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
        lock (_lock)
        {
            if (_grants.TryGetValue(payment.OrderId, out var existing))
            {
                return existing;
            }

            if (_catalog.Items.FirstOrDefault(item => item.ProductId == payment.ProductId) is not { } product)
            {
                return null;
            }

            var grant = new CommerceGrant(payment.OrderId, payment.ProductId, product.GrantType, product.GrantAmount, accountId, payment.Payload, Completed: false);
            _file.Put(_grants, grant.OrderId, grant);
            return grant;
        }
    }

    internal IReadOnlyList<CommerceGrant> OpenGrantsOf(string accountId, string playerId)
    {
        lock (_lock)
        {
            return _grants.Values.Where(g => !g.Completed && g.AccountId == accountId && g.PlayerId == playerId).OrderBy(g => g.OrderId, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Completes the player's grant (again is fine); false when the player has no grant of that order.</summary>
    internal bool Complete(string orderId, string accountId, string playerId)
    {
        lock (_lock)
        {
            if (!_grants.TryGetValue(orderId, out var grant) || grant.AccountId != accountId || grant.PlayerId != playerId)
            {
                return false;
            }

            if (!grant.Completed)
            {
                _file.Put(_grants, orderId, grant with { Completed = true });
            }

            return true;
        }
    }
}
