namespace Couchfire.Transport;

/// <summary>
/// Events queued by socket threads in arrival order, drained in one go by the main loop. Messages
/// are counted per connection and in total; a reader over its share waits for the next drain, so a
/// flooding phone is held back by TCP instead of growing the TV's memory.
/// </summary>
internal sealed class EventQueue
{
    /// <summary>What one queued message counts beyond its bytes, for the record around it.</summary>
    public const int EventOverhead = 64;

    private readonly object gate = new();
    private List<TransportEvent> queue = new();
    private List<TransportEvent> spare = new();
    private TaskCompletionSource drained = NewSignal();
    private int generation;
    private long total;
    private bool waiting;

    public EventQueue(int maxPerConnection = 64 * 1024, int maxTotal = 1024 * 1024)
    {
        MaxPerConnection = maxPerConnection;
        MaxTotal = maxTotal;
    }

    public int MaxPerConnection { get; }
    public int MaxTotal { get; }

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

    public void Add(in TransportEvent e, int gen)
    {
        lock (gate)
        {
            // Events of a stopped run are dropped.
            if (gen != generation) return;
            queue.Add(e);
            if (e.Kind == TransportEventKind.Message && e.Connection is { } c)
            {
                var cost = Cost(e);
                c.InboundQueued += cost;
                total += cost;
            }
        }
    }

    /// <summary>
    /// Whether this connection should stop reading until the main loop drains: its own messages, or
    /// everyone's, passed their bound. The task completes at the next drain.
    /// </summary>
    public bool MustWait(TcpConnection c, out Task nextDrain)
    {
        lock (gate)
        {
            nextDrain = drained.Task;
            var wait = c.InboundQueued > MaxPerConnection || total > MaxTotal;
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
            Release(queue);
            queue.Clear();
            signal = drained;
            drained = NewSignal();
            waiting = false;
            gen = ++generation;
        }
        signal.TrySetResult();
        return gen;
    }

    /// <summary>Hands out all queued events; the returned list is valid until the next drain.</summary>
    public List<TransportEvent> Drain()
    {
        TaskCompletionSource? signal = null;
        List<TransportEvent> batch;
        lock (gate)
        {
            spare.Clear();
            (queue, spare) = (spare, queue);
            batch = spare;
            Release(batch);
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

    private void Release(List<TransportEvent> events)
    {
        foreach (var e in events)
        {
            if (e.Kind != TransportEventKind.Message || e.Connection is not { } c) continue;
            var cost = Cost(e);
            c.InboundQueued -= cost;
            total -= cost;
        }
    }

    private static int Cost(in TransportEvent e) => (e.Data?.Length ?? 0) + EventOverhead;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
