namespace Couchfire.Runtime;

/// <summary>An RGBA8 pixel buffer, rows from the top. Hosts upload it once and again after <see cref="Apply"/>.</summary>
public sealed class Texture2D : ISharedAsset
{
    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
    }

    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    private int versionValue;

    /// <summary>Bumped by <see cref="Apply"/> so hosts know to upload again.</summary>
    public int version => Volatile.Read(ref versionValue);
    public string name { get; set; } = "";
    /// <summary>What a material shows past the texture's edges; repeat scrolls a backdrop without a seam.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Marks the pixels changed. Safe from a worker thread that has finished writing them.</summary>
    public void Apply() => Interlocked.Increment(ref versionValue);
}
