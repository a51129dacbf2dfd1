namespace ItemSystem.Runtime;

/// <summary>How an item is held. Any value other than <see cref="Wallet"/> is treated as <see cref="Inventory"/>.</summary>
public enum ItemStorageKind
{
    /// <summary>One counted amount per config id.</summary>
    Wallet = 0,

    /// <summary>One <see cref="ItemInstanceData"/> per unit.</summary>
    Inventory = 1,
}
