/*
 * Holds a current time that only Advance changes, and a list of armed timers. A timer enters the
 * list through Change and leaves it when disarmed, disposed or fired without a period. Advance
 * repeatedly picks the earliest due timer, moves the time to it and runs its callback on the
 * calling thread. One lock guards the time, the list and the order counter.
 */
namespace Couchfire.Runtime;

/// <summary>
/// A clock that moves only when told to. Timers made from it fire, in time order, on the thread
/// that moves it, so 80 seconds of keep-alive pass in an instant.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = new();
    private DateTimeOffset now;
    private long sequence;

    public ManualClock(DateTimeOffset? start = null) => now = start ?? new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate) return now.UtcTicks;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    public int PendingTimers
    {
        get
        {
            lock (gate) return timers.Count;
        }
    }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by));
        DateTimeOffset target;
        // Fixed once, so timers armed by callbacks still fire in this call if they fall due by
        // then.
        lock (gate) target = now + by;
        while (true)
        {
            Timer? next = null;
            lock (gate)
            {
                // Equal due times are settled by arming order, lowest first.
                foreach (var t in timers)
                    if (t.Due <= target && (next is null || t.Due < next.Due || (t.Due == next.Due && t.Order < next.Order))) next = t;
                if (next is null)
                {
                    now = target;
                    return;
                }
                // The time stops at each due moment, so a callback reads its own due time, not the
                // target. With a first due of 10 s and a period of 10 s, advancing 25 s fires at
                // 10 and 20 and ends at 25.
                now = next.Due;
                if (next.Period > TimeSpan.Zero && next.Period != Timeout.InfiniteTimeSpan)
                {
                    next.Due = now + next.Period;
                    next.Order = ++sequence;
                }
                else timers.Remove(next);
            }
            // Called outside the lock, so other threads can use the clock while the callback runs.
            next.Fire();
        }
    }

    private sealed class Timer(ManualClock owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;
        public TimeSpan Period;
        public long Order;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                // Removing first keeps a rearmed timer from being listed twice; an infinite due
                // time leaves it disarmed.
                owner.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime);
                Period = period;
                Order = ++owner.sequence;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner.gate) owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
