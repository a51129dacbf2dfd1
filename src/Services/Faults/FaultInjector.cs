using System.Collections.Concurrent;

namespace Services.Faults;

/// <summary>
/// Faults armed per served file name (the last segment of the request path), and a count of the
/// requests seen per file name, so tests can tell what was fetched. Names are whatever clients ask
/// for, so the table of counts is bounded: past <see cref="MaxCountedNames"/> names, new ones only
/// count towards the total.
/// </summary>
public sealed class FaultInjector
{
    public const int MaxCountedNames = 4096;

    private int _totalRequests;

    private readonly ConcurrentDictionary<string, FileFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    /// <summary>Arms a fault for a file name, replacing any armed before.</summary>
    public void Inject(string fileName, FaultKind kind, int times = -1, TimeSpan? slowDelay = null) =>
        _faults[fileName] = new FileFault(kind, times, slowDelay ?? TimeSpan.FromMilliseconds(20));

    public void Clear(string fileName) => _faults.TryRemove(fileName, out _);

    /// <summary>Disarms every fault and forgets the request counts.</summary>
    public void Reset()
    {
        _faults.Clear();
        _requests.Clear();
        Interlocked.Exchange(ref _totalRequests, 0);
    }

    /// <summary>Requests seen for a file name since the last reset.</summary>
    public int RequestCount(string fileName) => _requests.TryGetValue(fileName, out var count) ? count : 0;

    /// <summary>Requests seen for any file since the last reset.</summary>
    public int TotalRequests => Volatile.Read(ref _totalRequests);

    /// <summary>How many file names have a count of their own.</summary>
    public int CountedNames => _requests.Count;

    /// <summary>Counts a request and takes one use of the fault armed for its file, if any.</summary>
    public FileFault? Take(string fileName)
    {
        Interlocked.Increment(ref _totalRequests);
        if (_requests.Count < MaxCountedNames || _requests.ContainsKey(fileName))
        {
            _requests.AddOrUpdate(fileName, 1, (_, count) => count + 1);
        }
        while (_faults.TryGetValue(fileName, out var fault))
        {
            if (fault.Times < 0)
            {
                return fault;
            }

            var next = fault.Times <= 1 ? null : fault with { Times = fault.Times - 1 };
            var swapped = next is null
                ? _faults.TryRemove(new KeyValuePair<string, FileFault>(fileName, fault))
                : _faults.TryUpdate(fileName, next, fault);
            if (swapped)
            {
                return fault;
            }
        }

        return null;
    }
}
