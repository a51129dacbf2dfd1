namespace VASK.AOT.Bootstrap;

/// <summary>Event handler lists that any thread may change: each change replaces the list atomically.</summary>
internal static class VaskHandlerList
{
    public static void Swap<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = add ? (T?)Delegate.Combine(current, handler) : (T?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
