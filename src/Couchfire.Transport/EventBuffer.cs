namespace Couchfire.Transport;

/// <summary>Events queued by socket threads in arrival order, drained in one go by the main loop; a stopped run's events are dropped.</summary>
internal sealed class EventBuffer<T>
{
    private readonly object gate = new();
    private List<T> queue = new();
    private List<T> spare = new();
    private int generation;

    public void Add(in T e, int gen)
    {
        lock (gate)
        {
            if (gen == generation) queue.Add(e);
        }
    }

    public int NextGeneration()
    {
        lock (gate)
        {
            queue.Clear();
            return ++generation;
        }
    }

    public List<T> Drain()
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
