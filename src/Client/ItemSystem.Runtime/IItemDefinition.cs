namespace ItemSystem.Runtime;

/// <summary>
/// An item kind, supplied by gameplay code. The library reads only <see cref="StorageKind"/>;
/// <see cref="MaxStack"/> is not enforced and the other members are for the caller.
/// </summary>
public interface IItemDefinition
{
    int Id { get; }

    ItemStorageKind StorageKind { get; }

    string Icon { get; }

    int Rarity { get; }

    int MaxStack { get; }

    IReadOnlyList<KeyValuePair<string, string>> Params { get; }
}
