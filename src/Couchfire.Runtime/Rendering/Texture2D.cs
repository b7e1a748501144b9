namespace Couchfire.Runtime;

/// <summary>An RGBA8 pixel buffer, rows from the top. Hosts upload it once and again after <see cref="Apply"/>.</summary>
public sealed class Texture2D : ISharedAsset
{
    private byte[]? pixelsValue;
    private int versionValue;

    public Texture2D(int width, int height, byte[]? pixels = null)
        : this(width, height, pixels ?? new byte[checked(Math.Max(width, 0) * Math.Max(height, 0) * 4)], deferred: false, supplied: pixels is not null)
    {
    }

    private Texture2D(int width, int height, byte[]? pixels, bool deferred, bool supplied = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        if (pixels is not null && pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        pixelsValue = deferred ? null : pixels;
        // Made from finished pixels (a picture painted whole): announced like a deferred one painted.
        if (!deferred && pixels is not null && supplied) Painted?.Invoke(this);
    }

    /// <summary>
    /// A texture whose pixels another thread paints: it allocates nothing until then, and hosts draw it
    /// as nothing while <see cref="pending"/>. The painter hands its buffer over with <see cref="SetPixels"/>.
    /// </summary>
    public static Texture2D Deferred(int width, int height) => new(width, height, null, deferred: true);

    public int width { get; }
    public int height { get; }

    /// <summary>
    /// The pixels; a pending texture reads as transparent (a blank buffer is made then). Pixels that
    /// were released are unpacked again from their compact copy (see <see cref="ReleasePixels"/>).
    /// </summary>
    public byte[] pixels
    {
        get
        {
            var p = Volatile.Read(ref pixelsValue);
            if (p is not null) return p;
            lock (gate)
            {
                if (pixelsValue is not null) return pixelsValue;
                if (compact is not null)
                {
                    var restored = new byte[width * height * 4];
                    if (!PixelPacking.TryUnpack(compact, restored))
                        throw new InvalidDataException($"The compact copy of texture '{name}' does not unpack to its size.");
                    compact = null;
                    Interlocked.Increment(ref restoredCount);
                    Volatile.Write(ref pixelsValue, restored);
                    return restored;
                }
                Volatile.Write(ref pixelsValue, new byte[width * height * 4]);
                return pixelsValue!;
            }
        }
    }

    private readonly object gate = new();
    private byte[]? compact;
    private static int restoredCount;
    private static long releasedBytes;

    /// <summary>Whether the pixel buffer is dropped and only its compact copy is kept.</summary>
    public bool released
    {
        get
        {
            lock (gate) return pixelsValue is null && compact is not null;
        }
    }

    /// <summary>Bytes the compact copy takes; 0 while the pixels are kept as they are.</summary>
    public int compactBytes
    {
        get
        {
            lock (gate) return compact?.Length ?? 0;
        }
    }

    /// <summary>Released pixels read again since the process started (each unpacked its compact copy).</summary>
    public static int RestoredCount => Volatile.Read(ref restoredCount);

    /// <summary>Pixel bytes released since the process started, before packing.</summary>
    public static long ReleasedBytes => Interlocked.Read(ref releasedBytes);

    /// <summary>
    /// Drops the pixel buffer once a window holds its own copy (or no one draws it), keeping a compact
    /// copy in its place, from which <see cref="pixels"/> unpacks them when something reads them again.
    /// Safe from a worker; nothing is dropped while the texture is pending, or when its pixels change
    /// while being packed. Returns whether the buffer was dropped.
    /// </summary>
    public bool ReleasePixels()
    {
        byte[]? p;
        int v;
        lock (gate)
        {
            p = pixelsValue;
            v = version;
            if (p is null) return false;
        }
        var packed = PixelPacking.Pack(p);
        lock (gate)
        {
            if (!ReferenceEquals(pixelsValue, p) || version != v) return false;
            compact = packed;
            Volatile.Write(ref pixelsValue, null);
        }
        Interlocked.Add(ref releasedBytes, p.Length);
        return true;
    }

    /// <summary>
    /// Writes the current pixels into <paramref name="destination"/> (width x height x 4 bytes) without
    /// keeping them: a released picture unpacks its compact copy straight into it and stays released,
    /// so a window that uploads it again puts nothing on the managed heap. A pending picture writes clear pixels.
    /// </summary>
    public void CopyPixelsTo(Span<byte> destination)
    {
        if (destination.Length != width * height * 4) throw new ArgumentException("The destination does not match the size.", nameof(destination));
        CopyPixelsTo(destination, 0);
    }

    /// <summary>Parts of the pixels are read from a multiple of this many bytes on (see <see cref="CopyPixelsTo(Span{byte}, int)"/>).</summary>
    public const int PartAlignment = PixelPacking.Block;

    /// <summary>
    /// Writes bytes <paramref name="start"/> on of the current pixels into <paramref name="destination"/>,
    /// as <see cref="CopyPixelsTo(Span{byte})"/> does all of them: a window uploads a packed picture a band at a
    /// time through a small buffer. <paramref name="start"/> is a multiple of <see cref="PartAlignment"/>, and the part
    /// ends on one or at the end of the pixels.
    /// </summary>
    public void CopyPixelsTo(Span<byte> destination, int start)
    {
        var total = width * height * 4;
        if (start < 0 || start % PartAlignment != 0 || destination.Length > total - start || (start + destination.Length != total && (start + destination.Length) % PartAlignment != 0))
            throw new ArgumentException("The part does not start and end on the pixels' blocks.", nameof(start));
        byte[]? p, packed;
        lock (gate) (p, packed) = (pixelsValue, compact);
        if (p is not null)
        {
            p.AsSpan(start, destination.Length).CopyTo(destination);
            return;
        }
        if (packed is null)
        {
            destination.Clear();
            return;
        }
        // The compact copy is never changed once made, only replaced: unpacked outside the lock.
        if (!PixelPacking.TryUnpackPart(packed, total, start, destination))
            throw new InvalidDataException($"The compact copy of texture '{name}' does not unpack to its size.");
    }

    /// <summary>True until a deferred texture's pixels are handed over.</summary>
    public bool pending => Volatile.Read(ref versionValue) == 0 && Volatile.Read(ref pixelsValue) is null && compact is null;

    /// <summary>Takes <paramref name="painted"/> as the pixels (no copy) and marks them changed. Safe from a worker thread.</summary>
    public void SetPixels(byte[] painted)
    {
        if (painted.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(painted));
        lock (gate)
        {
            compact = null;
            Volatile.Write(ref pixelsValue, painted);
        }
        Apply();
        Painted?.Invoke(this);
    }

    /// <summary>
    /// Raised on the painting thread when a texture's pixels are handed over with <see cref="SetPixels"/>,
    /// or a texture is made from pixels given whole: a window may upload it in a frame's spare time,
    /// ahead of the first screen that shows it.
    /// </summary>
    public static event Action<Texture2D>? Painted;

    /// <summary>Bumped by <see cref="Apply"/> so hosts know to upload again.</summary>
    public int version => Volatile.Read(ref versionValue);
    public string name { get; set; } = "";
    /// <summary>What a material shows past the texture's edges; repeat scrolls a backdrop without a seam.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Marks the pixels changed. Safe from a worker thread that has finished writing them.</summary>
    public void Apply() => Interlocked.Increment(ref versionValue);
}
