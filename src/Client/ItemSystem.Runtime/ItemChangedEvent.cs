namespace ItemSystem.Runtime;

/// <summary>A change of the amount owned of one item.</summary>
public readonly struct ItemChangedEvent
{
    public ItemChangedEvent(int configId, long delta, long finalAmount)
    {
        ConfigId = configId;
        Delta = delta;
        FinalAmount = finalAmount;
    }

    public int ConfigId { get; }

    /// <summary>Positive when added, negative when removed.</summary>
    public long Delta { get; }

    /// <summary>The amount owned after the change.</summary>
    public long FinalAmount { get; }
}
