namespace Couchfire.Game.Art;

/// <summary>
/// The threads that paint the art, apart from the thread pool: the sockets' completions and the
/// HTTP client's replies run on the pool, and a phone that arrives while a hundred pictures are being
/// painted must not wait behind them. A few threads, in the order asked.
/// </summary>
public static class ArtPainters
{
    private static readonly Queue<Action> Work = new();
    private static int threads;

    /// <summary>Painting threads: half the cores, at least one and at most four.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static void Queue(Action work)
    {
        lock (Work)
        {
            Work.Enqueue(work);
            Monitor.Pulse(Work);
        }
        if (Volatile.Read(ref threads) >= Count) return;
        if (Interlocked.Increment(ref threads) > Count)
        {
            Interlocked.Decrement(ref threads);
            return;
        }
        new Thread(Run) { IsBackground = true, Name = "art painter" }.Start();
    }

    private static void Run()
    {
        while (true)
        {
            Action next;
            lock (Work)
            {
                while (Work.Count == 0) Monitor.Wait(Work);
                next = Work.Dequeue();
            }
            // Each piece reports its own failure; one that does not is not allowed to end the painter.
            try
            {
                next();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Art could not be painted: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
