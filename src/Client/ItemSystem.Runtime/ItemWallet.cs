namespace ItemSystem.Runtime;

/// <summary>Counted amounts per config id. An entry may hold 0.</summary>
[Serializable]
public class ItemWallet
{
    public Dictionary<int, long> Values = new();

    public long GetAmount(int configId) => Values.TryGetValue(configId, out var amount) ? amount : 0;

    public bool HasEnough(int configId, long amount) => GetAmount(configId) >= amount;

    /// <summary>Adds the delta, floored at 0, stores the result (also 0) and returns it.</summary>
    /// <exception cref="OverflowException">The sum does not fit 64 bits; the amount is left as it was.</exception>
    public long Add(int configId, long delta)
    {
        var current = GetAmount(configId);
        if (WouldOverflow(current, delta))
        {
            // A wrapped sum would turn negative and be floored to 0, wiping the balance.
            throw new OverflowException($"Adding {delta} to the amount of item {configId} exceeds the largest amount.");
        }

        // Below the smallest 64-bit value the true sum is negative anyway: floored to 0.
        var next = delta < 0 && current < long.MinValue - delta ? 0 : Math.Max(0, current + delta);
        Values[configId] = next;
        return next;
    }

    /// <summary>Whether adding <paramref name="delta"/> to the amount would exceed <see cref="long.MaxValue"/>.</summary>
    internal bool WouldOverflow(int configId, long delta) => WouldOverflow(GetAmount(configId), delta);

    private static bool WouldOverflow(long current, long delta) => delta > 0 && current > long.MaxValue - delta;
}
