/*
 * Gives tests a time source whose timers fire inside Advance, on the calling thread. Advance
 * repeatedly picks the earliest timer due within the span, sets the clock to its due time and runs
 * its callback, until none is left and the clock moves to the target.
 */
namespace Kbx.Sdk.Tests;

/// <summary>
/// A clock that moves only when told. Timers fire in due order on the thread that advances it, so a retry wait
/// or a breaker's open period passes in no wall time at all.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Guards the time, the timer list and each timer's due time and period, as timers may be armed
    /// on other threads.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<Timer> _timers = [];
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>
    /// Counts in the same ticks that TimestampFrequency reports, so elapsed times follow Advance.
    /// </summary>
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Armed timers (a retry wait in progress shows up here).</summary>
    public int PendingTimers
    {
        get
        {
            lock (_gate) return _timers.Count(t => t.Due is not null);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate) target = _now + by;
        while (true)
        {
            Timer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.Due is { } due && due <= target && (next is null || due < next.Due)) next = t;
                if (next is null)
                {
                    _now = target;
                    return;
                }
                // The callback sees its own due time, not the target. A 3 s timer that re-arms
                // itself thus fires at 3, 6 and 9 within one Advance of 9 s.
                _now = next.Due!.Value;
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? _now + p : null;
            }
            // Runs outside the lock, so threads the callback waits for can still use the clock.
            next.Callback(next.State);
        }
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public DateTimeOffset? Due { get; set; }
        public TimeSpan? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                if (!clock._timers.Contains(this)) clock._timers.Add(this);
                // A due time of zero fires on the next Advance, not at once.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return default;
        }
    }
}
