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
        // Drawn again after a scene load let its copy go: unpacked a band at a time through a small
        // buffer that is kept, and uploaded from there; the picture stays packed.
        if (texture.released) return Uploaded(texture, UploadPacked(texture), version, packed: true);
        fixed (byte* data = texture.pixels) return Uploaded(texture, Upload(data, texture), version, packed: false);
    }

    /// <summary>Pictures uploaded because a frame drew them before they had a copy (not ahead, in spare time).</summary>
    public int UploadedWhenDrawn { get; private set; }

    private bool inSpareTime;

    private RTexture Uploaded(Runtime.Texture2D texture, RTexture gpu, int version, bool packed)
    {
        if (!inSpareTime) UploadedWhenDrawn++;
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

    /// <summary>A copy of <paramref name="t"/>'s size with nothing in it yet, set to draw as <see cref="Upload"/>'s do; filled in parts.</summary>
    private static RTexture Blank(Runtime.Texture2D t)
    {
        var id = Rlgl.LoadTexture(null, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new RTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// The buffer packed pictures are unpacked into on their way up, a few of their blocks at a time
    /// (and the start of a row left over); kept, so no upload touches fresh memory for it: that was
    /// most of an unpacking's cost here, 3-4 ms for every 4 MB.
    /// </summary>
    private nint bandBuffer;
    private int bandBufferBytes;
    private const int BandBlocks = 4;

    private RTexture UploadPacked(Runtime.Texture2D t)
    {
        var rowBytes = t.width * 4;
        var total = rowBytes * t.height;
        var room = BandBlocks * Runtime.Texture2D.PartAlignment;
        if (bandBufferBytes < room + rowBytes)
        {
            if (bandBuffer != 0) NativeMemory.Free((void*)bandBuffer);
            bandBufferBytes = room + rowBytes;
            bandBuffer = (nint)NativeMemory.Alloc((nuint)bandBufferBytes);
        }
        var buffer = (byte*)bandBuffer;
        var gpu = Blank(t);
        int start = 0, carry = 0, row = 0;
        while (start < total)
        {
            var n = Math.Min(room, total - start);
            t.CopyPixelsTo(new Span<byte>(buffer + carry, n), start);
            start += n;
            var have = carry + n;
            var rows = have / rowBytes;
            if (rows > 0) Raylib.UpdateTextureRec(gpu, new Rectangle(0, row, t.width, rows), buffer);
            row += rows;
            carry = have - rows * rowBytes;
            // The start of the next row goes to the front, where the next blocks continue it.
            if (carry > 0) Buffer.MemoryCopy(buffer + rows * rowBytes, buffer, carry, carry);
        }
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

    /// <summary>The pixels of a packed picture in a scratch buffer outside the managed heap, for the caller to free (a large picture going up in bands over frames).</summary>
    private static nint Unpacked(Runtime.Texture2D t)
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

    /// <summary>
    /// After a scene load: lets go of the window's copies of pictures that no loaded scene refers to
    /// (the software renderer keeps them in the process's own memory); one drawn again is uploaded again.
    /// Of the rest, what the new scene shows as it starts (<paramref name="shown"/>) goes up before its
    /// first frame, the others (hidden panels, pictures held in lists) in spare time after it.
    /// </summary>
    public void KeepOnly(IReadOnlySet<Runtime.Texture2D> inUse, IReadOnlySet<Runtime.Texture2D> shown)
    {
        wanted.Clear();
        later.Clear();
        foreach (var t in inUse)
        {
            if (t.pending || uploaded.ContainsKey(t)) continue;
            if (shown.Contains(t)) wanted.Enqueue(t);
            else later.Enqueue(t);
        }
        // The next scene's art asked for since the last load is kept too (it goes up in spare time);
        // what was asked for before that is forgotten: its scene has come or will not.
        foreach (var (t, asked) in aheadSet.ToArray())
            if (asked < loads) aheadSet.Remove(t);
        loads++;
        WantedAtLoad = wanted.Count;
        List<Runtime.Texture2D>? gone = null;
        foreach (var (t, entry) in uploaded)
        {
            if (inUse.Contains(t) || aheadSet.ContainsKey(t)) continue;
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

    // ---- the next scene's art, asked for ahead ----

    private readonly Queue<Runtime.Texture2D> ahead = new();
    // What the last load's scene uses but does not show as it starts.
    private readonly Queue<Runtime.Texture2D> later = new();
    // Each picture asked for ahead, with the number of loads before the ask.
    private readonly Dictionary<Runtime.Texture2D, int> aheadSet = new(ReferenceEqualityComparer.Instance);
    private int loads;

    /// <summary>A scene names the art of the scene that usually follows it: uploaded in spare time, kept through the next load.</summary>
    public void AskAhead(IReadOnlyList<Runtime.Texture2D> art)
    {
        foreach (var t in art)
        {
            if (!aheadSet.ContainsKey(t)) ahead.Enqueue(t);
            aheadSet[t] = loads;
        }
    }

    /// <summary>Pictures the last load's scene shows as it starts that the window had no copy of at the load.</summary>
    public int WantedAtLoad { get; private set; }

    /// <summary>Pictures asked for ahead, and of them those the window holds a copy of.</summary>
    public (int asked, int uploaded) AheadStats => (aheadSet.Count, aheadSet.Keys.Count(uploaded.ContainsKey));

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
            // Not yet: the time is free for uploads meanwhile.
            unloadAfterFrames--;
            return true;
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
        inSpareTime = true;
        try
        {
            UploadAheadNow(wall, nextFrame);
        }
        finally
        {
            inSpareTime = false;
        }
    }

    private void UploadAheadNow(Stopwatch wall, double nextFrame)
    {
        ReleaseHeld();
        var unloaded = UnloadLater(wall, nextFrame);
        if (wanted.Count > 0)
        {
            // The new scene's first frame draws all of these: uploaded now, even past that frame's slot,
            // they cost it nothing more and use the wait for the slot (the frame then starts at once).
            UploadWanted();
            return;
        }
        if (!unloaded) return;
        // A hidden piece shown before its turn is uploaded as it is drawn.
        while (later.TryPeek(out var l))
        {
            if (!Ahead(l, wall, nextFrame)) return;
            later.Dequeue();
        }
        // Those still being painted wait their turn at the back.
        for (var n = ahead.Count; n > 0 && ahead.TryDequeue(out var a); n--)
        {
            if (!aheadSet.ContainsKey(a)) continue;
            if (a.pending) ahead.Enqueue(a);
            else if (!Ahead(a, wall, nextFrame))
            {
                ahead.Enqueue(a);
                return;
            }
        }
        while (painted.TryPeek(out var weak))
        {
            if (weak.TryGetTarget(out var t) && !Ahead(t, wall, nextFrame)) return;
            painted.TryDequeue(out _);
        }
    }

    private void UploadWanted()
    {
        if (banded is not null) FinishBands(double.MaxValue, null);
        while (wanted.TryDequeue(out var w))
        {
            if (w.pending || uploaded.ContainsKey(w)) continue;
            Get(w);
            UploadedAhead++;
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
        var gpu = Blank(t);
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
        later.Clear();
        ahead.Clear();
        aheadSet.Clear();
        if (bandBuffer != 0) NativeMemory.Free((void*)bandBuffer);
        bandBuffer = 0;
        bandBufferBytes = 0;
        open = false;
    }
}
