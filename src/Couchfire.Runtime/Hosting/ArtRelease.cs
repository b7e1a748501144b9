using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Couchfire.Runtime;

/// <summary>
/// Lets go of pictures' pixel buffers that nothing needs as they are (each keeps a compact copy and is
/// unpacked if read again): after a scene load, those of the art that no loaded scene refers to; with
/// <c>keepInUse</c> off (a host that never draws), those of every picture, a while after it is painted.
/// The packing runs on a worker.
/// </summary>
public sealed class ArtRelease : IDisposable
{
    private readonly Engine engine;
    private readonly bool keepInUse;
    private readonly ConcurrentQueue<WeakReference<Texture2D>> painted = new();
    private readonly List<WeakReference<Texture2D>> known = new();
    private readonly ConditionalWeakTable<Texture2D, object> seen = new();
    private readonly Queue<(WeakReference<Texture2D> texture, int frame)> fresh = new();
    private readonly Action<Texture2D> onPainted;
    private readonly Action<Scene> onLoaded;
    private Task released = Task.CompletedTask;

    /// <summary>Frames a freshly painted picture keeps its buffer, where nothing draws it.</summary>
    public const int KeepFrames = 60;

    public ArtRelease(Engine engine, bool keepInUse)
    {
        this.engine = engine;
        this.keepInUse = keepInUse;
        // Only the queue is held by the static event: a host that is never disposed (a test's) does not keep its engine alive.
        var queue = painted;
        onPainted = t => queue.Enqueue(new WeakReference<Texture2D>(t));
        onLoaded = _ => AfterLoad();
        Texture2D.Painted += onPainted;
        engine.SceneLoaded += onLoaded;
    }

    /// <summary>
    /// After each scene load, on the frame loop: the pictures that the loaded scenes' objects refer to
    /// (a window lets go of its copies of the others).
    /// </summary>
    public event Action<IReadOnlySet<Texture2D>>? InUseAfterLoad;

    /// <summary>Of the last load's art in use, what its drawn pieces show as the scene starts (not hidden panels, not lists).</summary>
    public IReadOnlySet<Texture2D> ShownAtLoad { get; private set; } = new HashSet<Texture2D>();

    /// <summary>The last batch of packing handed to a worker (tests wait on it).</summary>
    public Task Released => released;

    private void Learn()
    {
        while (painted.TryDequeue(out var weak))
            if (weak.TryGetTarget(out var t)) Know(t, fresh: true);
    }

    private void Know(Texture2D t, bool fresh)
    {
        if (seen.TryGetValue(t, out _)) return;
        seen.Add(t, null!);
        var weak = new WeakReference<Texture2D>(t);
        known.Add(weak);
        if (fresh && !keepInUse) this.fresh.Enqueue((weak, engine.FrameCount));
    }

    private void AfterLoad()
    {
        Learn();
        var shown = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var inUse = ArtInUse.Collect(engine.Objects, shown);
        ShownAtLoad = shown;
        foreach (var t in inUse) Know(t, fresh: false);
        InUseAfterLoad?.Invoke(inUse);
        var batch = new List<Texture2D>();
        known.RemoveAll(w => !w.TryGetTarget(out _));
        foreach (var w in known)
            if (w.TryGetTarget(out var t) && !t.pending && !(keepInUse && inUse.Contains(t))) batch.Add(t);
        // Then the C library's free pages go back too; a window does that itself, once it has freed the
        // copies it let go of with the old scene (a few frames on), so not twice and not in the new scene's first frame.
        // In a window, after the new scene's first frames: packing beside them slowed their uploads
        // (the worker's fresh memory and the frame loop's are paid for one after the other here).
        Pack(batch, trim: !keepInUse, after: keepInUse ? PackAfterLoad : TimeSpan.Zero);
    }

    /// <summary>How long a window's load waits before it packs what it let go of: a few frames.</summary>
    public static readonly TimeSpan PackAfterLoad = TimeSpan.FromMilliseconds(80);

    /// <summary>Between frames: pictures painted a while ago, where nothing draws them (<c>keepInUse</c> off).</summary>
    public void Tick()
    {
        if (keepInUse) return;
        Learn();
        List<Texture2D>? batch = null;
        while (fresh.TryPeek(out var f) && engine.FrameCount - f.frame >= KeepFrames)
        {
            fresh.Dequeue();
            if (f.texture.TryGetTarget(out var t)) (batch ??= new()).Add(t);
        }
        if (batch is not null) Pack(batch);
    }

    private void Pack(List<Texture2D> batch, bool trim = false, TimeSpan after = default)
    {
        if (batch.Count == 0 && !trim) return;
        var before = released;
        released = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            if (after > TimeSpan.Zero) await Task.Delay(after).ConfigureAwait(false);
            foreach (var t in batch) t.ReleasePixels();
            if (trim) NativeHeap.Trim();
        });
    }

    public void Dispose()
    {
        Texture2D.Painted -= onPainted;
        engine.SceneLoaded -= onLoaded;
    }
}
