/*
 * Time stands still here until Advance adds to a stored instant, which both the wall clock and the
 * timestamp read. CreateTimer keeps each timer in a list, and Advance picks the due ones, re-arms
 * or disarms them, then runs their callbacks on the calling thread. One lock guards the instant,
 * the list and the timers' due times.
 */
namespace TestSupport;

/// <summary>A clock with timers that moves only when a test moves it; due timers fire inside <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Timers armed and not yet fired or disposed.</summary>
    public int ArmedTimers
    {
        get
        {
            lock (_lock)
            {
                return _timers.Count(t => t.Due is not null);
            }
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    /// <summary>
    /// Timestamps count ticks of the same instant, so elapsed time equals what was advanced: 1.5
    /// seconds gives 15,000,000 at this frequency.
    /// </summary>
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (_lock)
        {
            _now += by;
            // A timer due exactly now counts as due, so a zero due time fires on the next Advance,
            // even one of zero length.
            due = _timers.Where(t => t.Due is { } at && at <= _now).ToList();
            foreach (var timer in due)
            {
                // Re-arming counts from the new time, so a one-second timer advanced by five
                // seconds fires once and is next due at six.
                timer.Due = timer.Period is { } period ? _now + period : null;
            }
        }

        // Callbacks run after the lock is released and after re-arming, so a callback that calls
        // Change or Dispose has the last word on its timer.
        due.ForEach(timer => timer.Fire());
    }

    private sealed class Timer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._lock)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                // A zero or infinite period means a single shot; null makes Advance disarm the
                // timer when it fires.
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._lock)
            {
                Due = null;
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
