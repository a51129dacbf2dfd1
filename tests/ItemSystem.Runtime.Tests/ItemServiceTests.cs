/*
 * Exercises the item service over a real wallet and inventory, with definitions from TestItems
 * deciding which of the two stores an id uses. The constructor subscribes a recorder, so each test
 * can compare the returned result, the stored state and the events raised. Refused operations must
 * leave all three stores of evidence untouched, while accepted ones raise one event carrying the
 * id, the signed change and the new total.
 */
using ItemSystem.Runtime;

namespace ItemSystem.Runtime.Tests;

public class ItemServiceTests
{
    private readonly ItemService _service = new(new TestItems(), new ItemWallet(), new ItemInventory());
    /// <summary>
    /// AmountSeen is what the service reported during the event; it has to equal the total carried
    /// by the event itself.
    /// </summary>
    private readonly List<(ItemChangedEvent Change, long AmountSeen)> _events = new();

    public ItemServiceTests()
    {
        // The amount read inside the handler shows that the change is complete when it is raised.
        _service.OnItemChanged += e => _events.Add((e, _service.GetItemAmount(e.ConfigId)));
    }

    /// <summary>
    /// The strings only mark presence: null passes a null argument, anything else a real object.
    /// The last row leaves out all three and so pins the order of the checks.
    /// </summary>
    [Theory]
    [InlineData(null, "x", "y", "definitionProvider")]
    [InlineData("p", null, "y", "wallet")]
    [InlineData("p", "x", null, "inventory")]
    [InlineData(null, null, null, "definitionProvider")]
    public void Constructor_names_the_first_missing_argument(string? provider, string? wallet, string? inventory, string expected)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new ItemService(
            provider is null ? null! : new TestItems(),
            wallet is null ? null! : new ItemWallet(),
            inventory is null ? null! : new ItemInventory()));
        Assert.Equal(expected, error.ParamName);
    }

    /// <summary>
    /// The Unknown row has a valid amount and is refused for its missing definition; the other rows
    /// are refused for an amount of zero or less.
    /// </summary>
    [Theory]
    [InlineData(TestItems.Gold, 0)]
    [InlineData(TestItems.Gold, -5)]
    [InlineData(TestItems.Sword, 0)]
    [InlineData(TestItems.Unknown, 3)]
    public void Refused_adds_and_consumes_change_nothing_and_raise_nothing(int configId, int amount)
    {
        Assert.False(_service.AddItem(configId, amount));
        Assert.False(_service.ConsumeItem(configId, amount));
        Assert.Equal(0, _service.GetItemAmount(configId));
        Assert.Empty(_events);
        // Stricter than an amount of 0: a refused call must not even leave a zero entry behind.
        Assert.Empty(_service.Wallet.Values);
        Assert.Empty(_service.Inventory.Instances);
    }

    /// <summary>
    /// An amount of zero or less counts as owned, even for an undefined id. The rows with 3 and 4
    /// sit on either side of the 3 units added.
    /// </summary>
    [Theory]
    [InlineData(TestItems.Gold, 0, true)]
    [InlineData(TestItems.Unknown, 0, true)]
    [InlineData(TestItems.Unknown, -1, true)]
    [InlineData(TestItems.Unknown, 1, false)]
    [InlineData(TestItems.Gold, 3, true)]
    [InlineData(TestItems.Gold, 4, false)]
    [InlineData(TestItems.Sword, 3, true)]
    [InlineData(TestItems.Sword, 4, false)]
    public void HasItem_compares_the_amount_owned(int configId, int amount, bool expected)
    {
        _service.AddItem(TestItems.Gold, 3);
        _service.AddItem(TestItems.Sword, 3);

        Assert.Equal(expected, _service.HasItem(configId, amount));
    }

    [Fact]
    public void Wallet_consume_is_all_or_nothing_and_keeps_a_zero_entry()
    {
        Assert.True(_service.AddItem(TestItems.Gold, 3));
        Assert.False(_service.ConsumeItem(TestItems.Gold, 4));
        Assert.True(_service.ConsumeItem(TestItems.Gold, 3));

        // The indexer throws on a missing key, so this passes only if spending the last unit keeps
        // the entry.
        Assert.Equal(0, _service.Wallet.Values[TestItems.Gold]);
        // The refused consume of 4 leaves no event between the two accepted changes.
        Assert.Equal([(new ItemChangedEvent(TestItems.Gold, 3, 3), 3L), (new ItemChangedEvent(TestItems.Gold, -3, 0), 0L)], _events);
    }

    /// <summary>
    /// Shield's storage kind is the cast value 5, and it must behave here just as Sword does.
    /// </summary>
    [Theory]
    [InlineData(TestItems.Sword)]
    [InlineData(TestItems.Shield)]
    public void Inventory_add_creates_fresh_units_and_consume_takes_the_oldest(int configId)
    {
        // A bystander unit placed directly in the inventory, without an event. It brings the total
        // to 6, so the refused consume of 6 shows that only units with the requested id are
        // counted.
        _service.Inventory.Add(new ItemInstanceData(TestItems.Gem));
        Assert.True(_service.AddItem(configId, 3));
        Assert.True(_service.AddItem(configId, 2));

        // A snapshot in insertion order; later removals do not alter it, which lets it serve as
        // the expected value below.
        var units = _service.Inventory.Instances.Where(i => i.ConfigId == configId).ToList();
        Assert.Equal(5, units.Select(u => u.InstanceId).Distinct().Count());
        Assert.All(units, u =>
        {
            Assert.Matches("^[0-9a-f]{32}$", u.InstanceId);
            Assert.Equal(1, u.Level);
            Assert.Equal(0, u.Exp);
            Assert.True(u.ObtainTime > 1_600_000_000);
        });

        Assert.False(_service.ConsumeItem(configId, 6));
        Assert.Equal(6, _service.Inventory.Instances.Count);
        Assert.True(_service.ConsumeItem(configId, 2));

        // Five units less the two oldest leaves the last three, still in order.
        Assert.Equal(units.Skip(2), _service.Inventory.Instances.Where(i => i.ConfigId == configId));
        Assert.Equal(
            [(new ItemChangedEvent(configId, 3, 3), 3L), (new ItemChangedEvent(configId, 2, 5), 5L), (new ItemChangedEvent(configId, -2, 3), 3L)],
            _events);
    }

    [Fact]
    public void RemoveItemByInstance_removes_that_unit_only()
    {
        _service.AddItem(TestItems.Sword, 2);
        var second = _service.Inventory.Instances[1];
        // Drops the event raised by the add, so the checks below see removals only.
        _events.Clear();

        Assert.False(_service.RemoveItemByInstance("", out var none));
        Assert.Null(none);
        Assert.False(_service.RemoveItemByInstance(null, out _));
        // Instance ids are matched by exact case.
        Assert.False(_service.RemoveItemByInstance(second.InstanceId!.ToUpperInvariant(), out _));
        Assert.Empty(_events);

        Assert.True(_service.RemoveItemByInstance(second.InstanceId, out var removed));
        Assert.Same(second, removed);
        Assert.Equal([(new ItemChangedEvent(TestItems.Sword, -1, 1), 1L)], _events);
        // The same id a second time finds nothing.
        Assert.False(_service.RemoveItemByInstance(second.InstanceId, out _));
    }

    [Fact]
    public void Wallet_add_that_would_overflow_is_refused_and_keeps_the_balance()
    {
        // One below the limit: the first add lands exactly on long.MaxValue and the second has no
        // room.
        _service.Wallet.Values[TestItems.Gold] = long.MaxValue - 1;

        Assert.True(_service.AddItem(TestItems.Gold, 1));
        Assert.False(_service.AddItem(TestItems.Gold, 1));

        Assert.Equal(long.MaxValue, _service.GetItemAmount(TestItems.Gold));
        Assert.Single(_events);
        // The wallet throws where the service returns false, and in both cases the balance stays.
        Assert.Throws<OverflowException>(() => _service.Wallet.Add(TestItems.Gold, 1));
        Assert.Equal(long.MaxValue, _service.Wallet.GetAmount(TestItems.Gold));
    }

    [Fact]
    public void Subscribers_are_called_in_order_and_unsubscribing_stops_them()
    {
        // The first add calls both handlers and the second only the remaining one, hence three
        // entries. The recorder from the constructor also runs but does not write here.
        var order = new List<string>();
        void First(ItemChangedEvent e) => order.Add("first");
        _service.OnItemChanged += First;
        _service.OnItemChanged += _ => order.Add("second");

        _service.AddItem(TestItems.Gold, 1);
        _service.OnItemChanged -= First;
        _service.AddItem(TestItems.Gold, 1);

        Assert.Equal(["first", "second", "second"], order);
    }

    [Fact]
    public void Concurrent_subscriptions_are_not_lost()
    {
        var calls = 0;
        // Parallel.For returns once all 200 subscriptions are done, so the single add below
        // reaches the full set; a subscription overwritten by another thread would lower the
        // count.
        Parallel.For(0, 200, _ => _service.OnItemChanged += _ => Interlocked.Increment(ref calls));

        _service.AddItem(TestItems.Gold, 1);

        Assert.Equal(200, calls);
    }
}
