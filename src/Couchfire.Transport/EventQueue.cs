namespace Couchfire.Transport;

/// <summary>
/// Events queued by socket threads in arrival order, drained by the main loop once a frame. Messages
/// are counted per connection and in total; a reader over its share waits for the next drain, so a
/// flooding phone is held back by TCP instead of growing the TV's memory. A drain hands out at most
/// <see cref="MaxPerDrain"/> messages of one connection: the rest of that connection's events wait,
/// in their order, for the next frame, so no phone's traffic can make another phone's frame long.
/// </summary>
internal sealed class EventQueue<TEvent> where TEvent : struct, IQueuedEvent
{
    /// <summary>What one queued message counts beyond its bytes, for the record around it.</summary>
    public const int EventOverhead = 64;

    /// <summary>Messages of one connection handed out per drain: far more than a phone sends in a frame.</summary>
    public const int DefaultMaxPerDrain = 16;

    private readonly object gate = new();
    private readonly List<TEvent> queue = new();
    // The batch handed out, kept apart from the list that keeps queuing; reused by the next drain.
    private readonly List<TEvent> spare = new();
    private TaskCompletionSource drained = NewSignal();
    private int generation;
    private int drainNumber;
    private long total;
    private bool waiting;

    public EventQueue(int maxPerConnection = 64 * 1024, int maxTotal = 1024 * 1024, int maxPerDrain = DefaultMaxPerDrain)
    {
        MaxPerConnection = maxPerConnection;
        MaxTotal = maxTotal;
        MaxPerDrain = maxPerDrain;
    }

    public int MaxPerConnection { get; }
    public int MaxTotal { get; }
    public int MaxPerDrain { get; }

    /// <summary>Over the total bound, a connection holding less than this still reads: the quiet phones are not held back by the loud ones.</summary>
    private int FairFloor => Math.Min(MaxPerConnection, 4 * 1024);

    public int Generation
    {
        get
        {
            lock (gate) return generation;
        }
    }

    /// <summary>Bytes of messages queued over all connections.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (gate) return total;
        }
    }

    public void Add(in TEvent e, int gen)
    {
        lock (gate)
        {
            // Events of a stopped run are dropped.
            if (gen != generation) return;
            queue.Add(e);
            var bytes = e.MessageBytes;
            if (bytes >= 0 && e.Account is { } a)
            {
                var cost = bytes + EventOverhead;
                a.Queued += cost;
                total += cost;
            }
        }
    }

    /// <summary>
    /// Whether this connection should stop reading until the main loop drains: its own messages passed
    /// their bound, or everyone's did and it holds more than a quiet phone would. The task completes at the next drain.
    /// </summary>
    public bool MustWait(InboundAccount a, out Task nextDrain)
    {
        lock (gate)
        {
            nextDrain = drained.Task;
            var wait = a.Queued > MaxPerConnection || (total > MaxTotal && a.Queued > FairFloor);
            waiting |= wait;
            return wait;
        }
    }

    /// <summary>Starts a new run: everything still queued is discarded.</summary>
    public int NextGeneration()
    {
        TaskCompletionSource signal;
        int gen;
        lock (gate)
        {
            foreach (var e in queue) Release(e);
            queue.Clear();
            signal = drained;
            drained = NewSignal();
            waiting = false;
            gen = ++generation;
        }
        signal.TrySetResult();
        return gen;
    }

    /// <summary>Hands out the queued events within each connection's share; the returned list is valid until the next drain.</summary>
    public List<TEvent> Drain()
    {
        TaskCompletionSource? signal = null;
        List<TEvent> batch;
        lock (gate)
        {
            var stamp = ++drainNumber;
            var pending = queue;
            batch = spare;
            batch.Clear();
            var kept = 0;
            for (var i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                var a = e.Account;
                if (a is not null)
                {
                    if (a.Drain != stamp)
                    {
                        a.Drain = stamp;
                        a.Handed = 0;
                        a.Deferred = false;
                    }
                    var bytes = e.MessageBytes;
                    if (!a.Deferred && bytes >= 0 && a.Handed >= MaxPerDrain) a.Deferred = true;
                    if (a.Deferred)
                    {
                        // Kept in place, in order, for the next drain.
                        pending[kept++] = e;
                        continue;
                    }
                    if (bytes >= 0) a.Handed++;
                }
                Release(e);
                batch.Add(e);
            }
            pending.RemoveRange(kept, pending.Count - kept);
            if (waiting)
            {
                // Only readers held back need waking; a quiet frame allocates nothing.
                signal = drained;
                drained = NewSignal();
                waiting = false;
            }
        }
        signal?.TrySetResult();
        return batch;
    }

    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    private void Release(in TEvent e)
    {
        var bytes = e.MessageBytes;
        if (bytes < 0 || e.Account is not { } a) return;
        var cost = bytes + EventOverhead;
        a.Queued -= cost;
        total -= cost;
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
