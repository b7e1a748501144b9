using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Textures;

/// <summary>
/// The window's copies of the game's pictures: each uploaded once, and again when its pixels
/// change (its version moves on). Art painted at start-up is uploaded ahead, in frames' spare time,
/// so the first screen that shows it does not upload it on its first frame. After a scene load the
/// copies of pictures that no loaded scene uses are let go (see <see cref="KeepOnly"/>).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>What an upload costs the software renderer, about (a 856x856 picture: 8.4 ms).</summary>
    private const double UploadSecondsPerTexel = 12e-9;
    /// <summary>Pictures that would take longer are uploaded ahead in bands of rows, a few a frame.</summary>
    private const double MaxUploadAhead = 0.010;
    private const double SpareMargin = 0.003;

    private readonly Dictionary<Runtime.Texture2D, (RTexture gpu, int version)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<WeakReference<Runtime.Texture2D>> painted = new();
    private readonly Action<Runtime.Texture2D> onPainted;
    private bool open;

    public TextureCache()
    {
        onPainted = t => painted.Enqueue(new WeakReference<Runtime.Texture2D>(t));
        Runtime.Texture2D.Painted += onPainted;
    }

    /// <summary>Pictures uploaded in frames' spare time so far, before any screen drew them.</summary>
    public int UploadedAhead { get; private set; }

    /// <summary>Uploads may start: the window is open.</summary>
    public void Open() => open = true;

    /// <summary>Whether the picture has a copy in the window (of any version).</summary>
    public bool Has(Runtime.Texture2D texture) => uploaded.ContainsKey(texture);

    /// <summary>The window's copy of <paramref name="texture"/>'s current pixels, uploaded now if it has none or an older one.</summary>
    public RTexture Get(Runtime.Texture2D texture)
    {
        // Drawn before its bands are all in: the rest now.
        if (banded is { } b && ReferenceEquals(b.texture, texture)) FinishBands(double.MaxValue, null);
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.version == texture.version) return entry.gpu;
            fixed (byte* data = texture.pixels) Raylib.UpdateTexture(entry.gpu, data);
            uploaded[texture] = (entry.gpu, texture.version);
            held.Enqueue((texture, texture.version, Environment.TickCount64));
            return entry.gpu;
        }
        var version = texture.version;
        if (texture.released)
        {
            // Drawn again after a scene load let its copy go: unpacked (on a worker, from the load on) into
            // a scratch buffer outside the managed heap and uploaded from there; the picture stays packed.
            var scratch = Unpacked(texture);
            try
            {
                return Uploaded(texture, Upload((byte*)scratch, texture), version, packed: true);
            }
            finally
            {
                NativeMemory.Free((void*)scratch);
            }
        }
        fixed (byte* data = texture.pixels) return Uploaded(texture, Upload(data, texture), version, packed: false);
    }

    private RTexture Uploaded(Runtime.Texture2D texture, RTexture gpu, int version, bool packed)
    {
        uploaded[texture] = (gpu, version);
        if (!packed) held.Enqueue((texture, version, Environment.TickCount64));
        if (dropped.TryGetValue(texture, out _))
        {
            dropped.Remove(texture);
            UploadedAgain = (UploadedAgain.all + 1, UploadedAgain.packed + (packed ? 1 : 0));
        }
        return gpu;
    }

    private static RTexture Upload(byte* data, Runtime.Texture2D texture)
    {
        var image = new Raylib_cs.Image
        {
            Data = data,
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // A sprite's edge samples its own edge, not the opposite one (the library's default repeats:
        // a strip's solid foot showed as a faint line along its top); repeating materials set their own.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Bytes of the pictures the window holds copies of (four a pixel).</summary>
    public long UploadedBytes => uploaded.Keys.Sum(t => 4L * t.width * t.height);

    /// <summary>Copies let go of since the window opened because no loaded scene used their picture.</summary>
    public int Unloaded { get; private set; }

    /// <summary>Pictures uploaded again after a scene load let their copy go, and of them those unpacked from their compact copy.</summary>
    public (int all, int packed) UploadedAgain { get; private set; }

    private readonly ConditionalWeakTable<Runtime.Texture2D, object> dropped = new();
    private readonly Queue<Runtime.Texture2D> wanted = new();
    private readonly Dictionary<Runtime.Texture2D, Task<nint>> unpacking = new(ReferenceEqualityComparer.Instance);

    /// <summary>Unpacks a packed picture into a native buffer of its size (the caller frees it).</summary>
    private static nint Unpack(Runtime.Texture2D t)
    {
        var bytes = 4 * t.width * t.height;
        var scratch = (nint)NativeMemory.Alloc((nuint)bytes);
        try
        {
            t.CopyPixelsTo(new Span<byte>((void*)scratch, bytes));
            return scratch;
        }
        catch
        {
            NativeMemory.Free((void*)scratch);
            throw;
        }
    }

    /// <summary>The pixels of a packed picture in a native buffer: the one a worker unpacked after the load, or unpacked now.</summary>
    private nint Unpacked(Runtime.Texture2D t)
    {
        if (unpacking.Remove(t, out var task)) return task.GetAwaiter().GetResult();
        return Unpack(t);
    }

    /// <summary>Unpacked buffers that no upload took: freed once their worker is done.</summary>
    private void DropUnpacking()
    {
        foreach (var task in unpacking.Values)
            task.ContinueWith(static d => NativeMemory.Free((void*)d.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        unpacking.Clear();
    }

    /// <summary>
    /// After a scene load: lets go of the window's copies of pictures that no loaded scene refers to
    /// (the software renderer keeps them in the process's own memory); one drawn again is uploaded again.
    /// </summary>
    public void KeepOnly(IReadOnlySet<Runtime.Texture2D> inUse)
    {
        // What the loaded scenes use and the window has no copy of goes up first in the spare time before their first frame.
        wanted.Clear();
        DropUnpacking();
        foreach (var t in inUse)
        {
            if (t.pending || uploaded.ContainsKey(t)) continue;
            wanted.Enqueue(t);
            // Unpacked on workers at once, side by side, so the first frame that draws it only uploads it.
            if (t.released) unpacking[t] = Task.Run(() => Unpack(t));
        }
        List<Runtime.Texture2D>? gone = null;
        foreach (var (t, entry) in uploaded)
        {
            if (inUse.Contains(t)) continue;
            if (open) unloadLater.Enqueue(entry.gpu);
            (gone ??= new()).Add(t);
        }
        if (gone is null) return;
        // Not in the load's frame nor in the new scene's first: that frame's time is the new scene's.
        unloadAfterFrames = 2;
        foreach (var t in gone)
        {
            uploaded.Remove(t);
            dropped.AddOrUpdate(t, null!);
        }
        Unloaded += gone.Count;
    }

    // ---- copies let go in frames' spare time ----

    private readonly Queue<RTexture> unloadLater = new();
    private int unloadAfterFrames;

    /// <summary>Copies a scene load let go of that have been freed so far (in spare time, after the new scene's first frame).</summary>
    public int Freed { get; private set; }

    /// <summary>Frees the copies a scene load let go of, while there is time before the next frame; then the C library's free pages go back.</summary>
    private bool UnloadLater(Stopwatch wall, double nextFrame)
    {
        if (unloadLater.Count == 0) return true;
        if (unloadAfterFrames > 0)
        {
            unloadAfterFrames--;
            return false;
        }
        while (unloadLater.Count > 0)
        {
            if (nextFrame - wall.Elapsed.TotalSeconds < SpareMargin) return false;
            Raylib.UnloadTexture(unloadLater.Dequeue());
            Freed++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Runtime.NativeHeap.Trim(), null);
        return true;
    }

    // ---- the pictures' own pixels let go once the window holds them ----

    private readonly Queue<(Runtime.Texture2D texture, int version, long at)> held = new();
    /// <summary>A picture's own pixels are kept this long after its upload, for what its first frames work out from them.</summary>
    public const int KeepPixelsMilliseconds = 2000;

    /// <summary>When the cache closed: the pictures it held, and how many of them had let go of their pixel buffers.</summary>
    public (int uploaded, int released) PixelBuffersAtClose { get; private set; }

    /// <summary>
    /// The window draws from its own copies: a picture's pixel buffer is packed away on a worker a while
    /// after its upload (the studies of its first frames read it), and unpacked only if read again.
    /// </summary>
    private void ReleaseHeld()
    {
        var now = Environment.TickCount64;
        while (held.TryPeek(out var h) && now - h.at >= KeepPixelsMilliseconds)
        {
            held.Dequeue();
            if (h.texture.version != h.version || !uploaded.ContainsKey(h.texture)) continue;
            ThreadPool.UnsafeQueueUserWorkItem(t => t.ReleasePixels(), h.texture, preferLocal: false);
        }
    }

    /// <summary>
    /// Uploads art while the next frame (at <paramref name="nextFrame"/> seconds on <paramref name="wall"/>)
    /// is still well ahead, one picture after another: first what a scene just loaded uses and the
    /// window has no copy of, then painted art.
    /// </summary>
    public void UploadAhead(Stopwatch wall, double nextFrame)
    {
        if (!open) return;
        ReleaseHeld();
        var unloaded = UnloadLater(wall, nextFrame);
        var waiting = 0;
        while (wanted.Count > waiting && wanted.TryPeek(out var w))
        {
            if (unpacking.TryGetValue(w, out var unpacked) && !unpacked.IsCompleted)
            {
                // Its pixels are still being unpacked on a worker: the others first, this one when it is ready.
                wanted.Enqueue(wanted.Dequeue());
                waiting++;
                continue;
            }
            if (!Ahead(w, wall, nextFrame)) return;
            wanted.Dequeue();
        }
        if (wanted.Count > 0 || !unloaded) return;
        while (painted.TryPeek(out var weak))
        {
            if (weak.TryGetTarget(out var t) && !Ahead(t, wall, nextFrame)) return;
            painted.TryDequeue(out _);
        }
    }

    /// <summary>Uploads <paramref name="t"/> if it has no copy yet and there is time: false while it waits for time.</summary>
    private bool Ahead(Runtime.Texture2D t, Stopwatch wall, double nextFrame)
    {
        if (t.pending || uploaded.ContainsKey(t)) return true;
        var cost = (double)t.width * t.height * UploadSecondsPerTexel;
        if (cost > MaxUploadAhead)
        {
            // A large picture goes up a band of rows at a time, so no frame waits for all of it.
            if (banded is null) StartBands(t);
            else if (!ReferenceEquals(banded.Value.texture, t)) return FinishBands(nextFrame - SpareMargin, wall) && Ahead(t, wall, nextFrame);
            return FinishBands(nextFrame - SpareMargin, wall);
        }
        if (cost > nextFrame - wall.Elapsed.TotalSeconds - SpareMargin) return false;
        Get(t);
        UploadedAhead++;
        return true;
    }

    // ---- large pictures uploaded ahead in bands ----

    /// <summary>The picture going up in bands; a packed one from its pixels unpacked outside the managed heap (<c>scratch</c>).</summary>
    private (Runtime.Texture2D texture, int version, RTexture gpu, int rows, nint scratch)? banded;

    private void StartBands(Runtime.Texture2D t)
    {
        var version = t.version;
        var scratch = t.released ? Unpacked(t) : 0;
        var id = Rlgl.LoadTexture(null, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new RTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        banded = (t, version, gpu, 0, scratch);
    }

    private void EndBands(bool unload)
    {
        if (banded is not { } b) return;
        if (unload && open) Raylib.UnloadTexture(b.gpu);
        if (b.scratch != 0) NativeMemory.Free((void*)b.scratch);
        banded = null;
    }

    /// <summary>Uploads bands until the picture is in (true) or the time on <paramref name="wall"/> reaches <paramref name="until"/>.</summary>
    private bool FinishBands(double until, Stopwatch? wall)
    {
        var (t, version, gpu, rows, scratch) = banded!.Value;
        if (t.version != version)
        {
            // Repainted meanwhile: started again with the new pixels when next asked.
            EndBands(unload: true);
            return wall is null;
        }
        var band = Math.Max(1, (int)(0.003 / (t.width * UploadSecondsPerTexel)));
        var px = scratch == 0 ? t.pixels : null;
        while (rows < t.height)
        {
            if (wall is not null && wall.Elapsed.TotalSeconds + band * t.width * UploadSecondsPerTexel > until) break;
            var n = Math.Min(band, t.height - rows);
            fixed (byte* pinned = px)
            {
                var data = (px is null ? (byte*)scratch : pinned) + (long)rows * t.width * 4;
                Raylib.UpdateTextureRec(gpu, new Rectangle(0, rows, t.width, n), data);
            }
            rows += n;
        }
        if (rows < t.height)
        {
            banded = (t, version, gpu, rows, scratch);
            return false;
        }
        EndBands(unload: false);
        Uploaded(t, gpu, version, packed: scratch != 0);
        UploadedAhead++;
        return true;
    }

    public void Dispose()
    {
        Runtime.Texture2D.Painted -= onPainted;
        PixelBuffersAtClose = (uploaded.Count, uploaded.Keys.Count(t => t.released));
        EndBands(unload: true);
        if (open)
        {
            foreach (var (gpu, _) in uploaded.Values) Raylib.UnloadTexture(gpu);
            while (unloadLater.TryDequeue(out var gpu)) Raylib.UnloadTexture(gpu);
        }
        unloadLater.Clear();
        uploaded.Clear();
        wanted.Clear();
        DropUnpacking();
        open = false;
    }
}
