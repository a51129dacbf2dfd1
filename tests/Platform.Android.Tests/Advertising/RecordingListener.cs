using System.Globalization;
using Platform.Android;

namespace Platform.Android.Tests.Advertising;

/// <summary>A listener proxy for any of the bridge's listener interfaces: it records each call as a line, with the thread it came on.</summary>
internal sealed class RecordingListener(string interfaceName) : AndroidProxy(interfaceName)
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<int> _threads = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) { return _lines.ToArray(); } }
    }

    public IReadOnlyList<int> Threads
    {
        get { lock (_gate) { return _threads.ToArray(); } }
    }

    /// <summary>Waits (a guard against hanging, not a timing check) until <paramref name="count"/> calls have come.</summary>
    public IReadOnlyList<string> WaitFor(int count)
    {
        lock (_gate)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_lines.Count < count && DateTime.UtcNow < deadline)
            {
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(50));
            }

            return _lines.ToArray();
        }
    }

#pragma warning disable IDE1006 // the listener interfaces' Java method names
    public void onSuccess() => Record("onSuccess");

    public void onError(string? code, string? message) => Record($"onError {code} {message}");

    public void onAdShow() => Record("onAdShow");

    public void onAdClick() => Record("onAdClick");

    public void onAdClose() => Record("onAdClose");

    public void onRewardVerify(bool verified, int amount, string? name, int code, string? message) =>
        Record(string.Format(CultureInfo.InvariantCulture, "onRewardVerify {0} {1} {2} {3} {4}", verified, amount, name, code, message));
#pragma warning restore IDE1006

    private void Record(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            _threads.Add(Environment.CurrentManagedThreadId);
            Monitor.PulseAll(_gate);
        }
    }
}
