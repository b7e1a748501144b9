namespace Couchfire.Transport;

/// <summary>Events queued by socket threads in arrival order, drained in one go by the main loop.</summary>
internal sealed class EventQueue
{
    private readonly object gate = new();
    private List<TransportEvent> queue = new();
    private List<TransportEvent> spare = new();
    private int generation;

    public int Generation
    {
        get
        {
            lock (gate) return generation;
        }
    }

    public void Add(in TransportEvent e, int gen)
    {
        lock (gate)
        {
            // Events of a stopped run are dropped.
            if (gen == generation) queue.Add(e);
        }
    }

    /// <summary>Starts a new run: everything still queued is discarded.</summary>
    public int NextGeneration()
    {
        lock (gate)
        {
            queue.Clear();
            return ++generation;
        }
    }

    /// <summary>Hands out all queued events; the returned list is valid until the next drain.</summary>
    public List<TransportEvent> Drain()
    {
        lock (gate)
        {
            (queue, spare) = (spare, queue);
            queue.Clear();
            return spare;
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }
}
