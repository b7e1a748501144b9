namespace Couchfire.Runtime;

/// <summary>
/// The one door from other threads into the frame loop. Work posted with <see cref="Post"/> from any
/// thread runs on the main loop at the start of the next frame, in the order it was posted. An input
/// source registered with <see cref="AddInputSource"/> is called at the start of every frame, in
/// registration order, after the posted work; it drains its own thread-safe queue (a transport's
/// events, say) and hands each item to the game there, in the order the items arrived.
/// <para>
/// Both run in the frame's "host events and input" phase: before <c>Start</c> of new components,
/// before the physics steps and before any <c>Update</c>. An exception in one posted action or one
/// source is logged and does not stop the others.
/// </para>
/// </summary>
public sealed class FrameInbox
{
    private readonly object gate = new();
    private Queue<Action> posted = new();
    private Queue<Action> draining = new();
    private Source[] sources = [];

    /// <summary>Queues <paramref name="work"/> for the start of the next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate) posted.Enqueue(work);
    }

    /// <summary>Actions posted and not run yet.</summary>
    public int Pending
    {
        get { lock (gate) return posted.Count; }
    }

    /// <summary>
    /// Calls <paramref name="drain"/> at the start of every frame until the returned handle is disposed.
    /// Safe from any thread; a source added or removed during a drain takes effect from the next frame.
    /// </summary>
    public IDisposable AddInputSource(Action drain)
    {
        ArgumentNullException.ThrowIfNull(drain);
        var source = new Source(this, drain);
        lock (gate) sources = [.. sources, source];
        return source;
    }

    /// <summary>Registered input sources.</summary>
    public int SourceCount => Volatile.Read(ref sources).Length;

    private void Remove(Source source)
    {
        lock (gate)
        {
            var index = Array.IndexOf(sources, source);
            if (index < 0) return;
            var next = new Source[sources.Length - 1];
            Array.Copy(sources, 0, next, 0, index);
            Array.Copy(sources, index + 1, next, index, sources.Length - index - 1);
            sources = next;
        }
    }

    /// <summary>Runs what was posted before this call, then every input source. Main loop only.</summary>
    internal void Drain()
    {
        Queue<Action>? batch = null;
        lock (gate)
        {
            if (posted.Count > 0)
            {
                // Swap so posts made while this batch runs wait for the next frame, without allocating.
                batch = posted;
                posted = draining;
                draining = batch;
            }
        }
        if (batch is not null)
            while (batch.TryDequeue(out var work)) Run(work);

        var current = Volatile.Read(ref sources);
        for (var i = 0; i < current.Length; i++)
            if (!current[i].Removed) Run(current[i].DrainAction);
    }

    private static void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Debug.Log($"Frame input: {e.GetType().Name}: {e.Message}");
        }
    }

    private sealed class Source(FrameInbox owner, Action drain) : IDisposable
    {
        public Action DrainAction { get; } = drain;
        private volatile bool removed;
        public bool Removed => removed;

        public void Dispose()
        {
            if (removed) return;
            removed = true;
            owner.Remove(this);
        }
    }
}
