namespace TestSupport;

/// <summary>
/// Runs frames until a condition holds, giving worker threads (the network, a simulated device)
/// a moment between frames; fails naming what it waited for after a generous bound.
/// </summary>
public static class FramePump
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    public static void Until(Action frame, Func<bool> condition, string what)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + Bound;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            frame();
            Thread.Sleep(1);
        }

        Assert.True(condition(), what);
    }
}
