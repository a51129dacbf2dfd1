using System.Diagnostics.CodeAnalysis;

namespace ItemSystem.Runtime;

/// <summary>
/// Adds, consumes, counts and removes items through their definitions. <see cref="OnItemChanged"/>
/// is raised inside each successful operation, on the caller's thread, after the change is complete.
/// </summary>
public class ItemService
{
    private readonly IItemDefinitionProvider _definitionProvider;
    private Action<ItemChangedEvent>? _onItemChanged;

    public ItemService(IItemDefinitionProvider definitionProvider, ItemWallet wallet, ItemInventory inventory)
    {
        _definitionProvider = definitionProvider ?? throw new ArgumentNullException(nameof(definitionProvider));
        Wallet = wallet ?? throw new ArgumentNullException(nameof(wallet));
        Inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
    }

    /// <summary>
    /// Subscribers may come and go from any thread: the list is swapped atomically, so no
    /// subscription is lost to a concurrent one.
    /// </summary>
    public event Action<ItemChangedEvent>? OnItemChanged
    {
        add => Swap(value, Delegate.Combine);
        remove => Swap(value, Delegate.Remove);
    }

    public ItemWallet Wallet { get; }

    public ItemInventory Inventory { get; }

    /// <summary>0 without a definition; the instance count or the wallet amount otherwise.</summary>
    public long GetItemAmount(int configId)
    {
        var definition = _definitionProvider.GetItem(configId);
        if (definition is null)
        {
            return 0;
        }

        return IsWallet(definition) ? Wallet.GetAmount(configId) : Inventory.CountByConfigId(configId);
    }

    public bool HasItem(int configId, int amount) => amount <= 0 || GetItemAmount(configId) >= amount;

    /// <summary>
    /// False, changing nothing, for an amount ≤ 0, an id without definition, or a wallet amount that
    /// would exceed the largest 64-bit value.
    /// </summary>
    public bool AddItem(int configId, int amount)
    {
        if (!TryGetDefinition(configId, amount, out var definition))
        {
            return false;
        }

        long final;
        if (IsWallet(definition))
        {
            if (Wallet.WouldOverflow(configId, amount))
            {
                return false;
            }

            final = Wallet.Add(configId, amount);
        }
        else
        {
            for (var i = 0; i < amount; i++)
            {
                Inventory.Add(new ItemInstanceData(configId));
            }

            final = Inventory.CountByConfigId(configId);
        }

        Raise(new ItemChangedEvent(configId, amount, final));
        return true;
    }

    /// <summary>All or nothing; inventory units go oldest first.</summary>
    public bool ConsumeItem(int configId, int amount)
    {
        if (!TryGetDefinition(configId, amount, out var definition))
        {
            return false;
        }

        long final;
        long delta;
        if (IsWallet(definition))
        {
            if (!Wallet.HasEnough(configId, amount))
            {
                return false;
            }

            delta = -amount;
            final = Wallet.Add(configId, delta);
        }
        else
        {
            if (Inventory.CountByConfigId(configId) < amount)
            {
                return false;
            }

            var removed = 0;
            while (removed < amount && Inventory.RemoveOneByConfigId(configId, out _))
            {
                removed++;
            }

            delta = -removed;
            final = Inventory.CountByConfigId(configId);
        }

        Raise(new ItemChangedEvent(configId, delta, final));
        return true;
    }

    /// <summary>Removes one inventory unit by id, without consulting the definitions.</summary>
    public bool RemoveItemByInstance(string? instanceId, [NotNullWhen(true)] out ItemInstanceData? removed)
    {
        if (!Inventory.RemoveByInstanceId(instanceId, out removed))
        {
            return false;
        }

        Raise(new ItemChangedEvent(removed.ConfigId, -1, Inventory.CountByConfigId(removed.ConfigId)));
        return true;
    }

    /// <summary>False for an amount ≤ 0 or an id without definition.</summary>
    private bool TryGetDefinition(int configId, int amount, [NotNullWhen(true)] out IItemDefinition? definition)
    {
        definition = amount > 0 ? _definitionProvider.GetItem(configId) : null;
        return definition is not null;
    }

    private static bool IsWallet(IItemDefinition definition) => definition.StorageKind == ItemStorageKind.Wallet;

    private void Swap(Action<ItemChangedEvent>? handler, Func<Delegate?, Delegate?, Delegate?> change)
    {
        var current = Volatile.Read(ref _onItemChanged);
        while (true)
        {
            var next = (Action<ItemChangedEvent>?)change(current, handler);
            var seen = Interlocked.CompareExchange(ref _onItemChanged, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private void Raise(ItemChangedEvent change) => Volatile.Read(ref _onItemChanged)?.Invoke(change);
}
