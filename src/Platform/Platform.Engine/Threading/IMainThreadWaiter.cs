namespace Platform.Engine.Threading;

/// <summary>
/// A host's own way for the main thread to sleep while nothing is due, such as a window's wait for
/// its next event: the engine sleeps in it instead of its own, so input and window events end the
/// sleep as well as posts to the main thread.
/// </summary>
public interface IMainThreadWaiter
{
    /// <summary>Sleeps until <see cref="Wake"/> is called, the host's own event comes or <paramref name="limit"/> passes (infinite: no limit).</summary>
    void Wait(TimeSpan limit);

    /// <summary>Ends a <see cref="Wait"/> from any thread; a call while nobody waits is harmless.</summary>
    void Wake();
}
