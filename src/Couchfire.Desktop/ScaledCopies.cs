using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop;

/// <summary>
/// Large pictures shown scaled (a sky, the parallax strips) cost the software renderer a filtered
/// sample for every pixel of every frame. Each is scaled once into a copy of the size it shows at
/// in the window; the copy is drawn 1:1 at whole pixels with plain sampling, or, for an opaque
/// backdrop over the whole canvas, copied into the window as pixels.
/// </summary>
internal sealed class ScaledCopies : IDisposable
{
    /// <summary>Smaller pictures are drawn as they are: the copy would not pay for itself.</summary>
    public const float MinPixels = 256 * 256;
    private const int MaxCopies = 12;
    /// <summary>Copies not used for this many frames are freed.</summary>
    private const int KeepUnusedFrames = 120;

    private readonly record struct Key(Couchfire.Runtime.Texture2D Texture, int Version, Rectangle Source, int Width, int Height);

    private sealed class Copy
    {
        public RenderTexture2D texture;
        public int lastUsed;
    }

    private readonly Dictionary<Key, Copy> copies = new();
    private readonly List<Key> unused = new();
    private int frame;

    /// <summary>Copies made since the window opened.</summary>
    public int Made { get; private set; }

    /// <summary>Frees the copies no frame has used for a while. Call once a frame.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        unused.Clear();
        foreach (var (key, copy) in copies)
            if (frame - copy.lastUsed > KeepUnusedFrames) unused.Add(key);
        foreach (var key in unused) Drop(key);
    }

    /// <summary>The copy of <paramref name="source"/> (texture pixels; wider than the texture for a repeating one) scaled to
    /// <paramref name="width"/> x <paramref name="height"/> window pixels, made now if there is none. Call outside a frame's drawing.</summary>
    public RenderTexture2D? Get(Couchfire.Runtime.Texture2D texture, RTexture gpu, Rectangle source, int width, int height)
    {
        var key = new Key(texture, texture.version, source, width, height);
        if (copies.TryGetValue(key, out var found))
        {
            found.lastUsed = frame;
            return found.texture;
        }
        if (copies.Count >= MaxCopies) return null;
        var copy = new Copy { texture = Raylib.LoadRenderTexture(width, height), lastUsed = frame };
        if (copy.texture.Id == 0) return null;
        // The texture's own pixels, filtered once, not blended: the copy holds what drawing it
        // scaled would sample, and its transparent parts stay transparent.
        Raylib.BeginTextureMode(copy.texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(gpu, source, new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        copies[key] = copy;
        Made++;
        return copy.texture;
    }

    /// <summary>A copy made before for this very look, or null; for drawing inside a frame.</summary>
    public RenderTexture2D? Find(Couchfire.Runtime.Texture2D texture, Rectangle source, int width, int height)
    {
        if (!copies.TryGetValue(new Key(texture, texture.version, source, width, height), out var copy)) return null;
        copy.lastUsed = frame;
        return copy.texture;
    }

    private void Drop(Key key)
    {
        if (!copies.Remove(key, out var copy)) return;
        Raylib.UnloadRenderTexture(copy.texture);
    }

    public void Dispose()
    {
        foreach (var copy in copies.Values) Raylib.UnloadRenderTexture(copy.texture);
        copies.Clear();
    }
}
