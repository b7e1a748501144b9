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

    /// <summary>The pixels; a pending texture reads as transparent (a blank buffer is made then).</summary>
    public byte[] pixels
    {
        get
        {
            var p = Volatile.Read(ref pixelsValue);
            if (p is not null) return p;
            Interlocked.CompareExchange(ref pixelsValue, new byte[width * height * 4], null);
            return Volatile.Read(ref pixelsValue)!;
        }
    }

    /// <summary>True until a deferred texture's pixels are handed over.</summary>
    public bool pending => Volatile.Read(ref versionValue) == 0 && Volatile.Read(ref pixelsValue) is null;

    /// <summary>Takes <paramref name="painted"/> as the pixels (no copy) and marks them changed. Safe from a worker thread.</summary>
    public void SetPixels(byte[] painted)
    {
        if (painted.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(painted));
        Volatile.Write(ref pixelsValue, painted);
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
