using System.Numerics;
using Couchfire.Desktop.Drawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// A band of even shade across the whole canvas over a copied backdrop (the dark band that keeps a
/// HUD's numbers readable over any sky): every row of it is one colour, so it looks the same over
/// every column the backdrop scrolls to. Laid over the backdrop's copy once, it costs nothing a frame;
/// drawn over the window it is a blended quad over a sixth of the screen, every frame.
/// </summary>
internal sealed class ShadedBackdrop : IDisposable
{
    private RenderTexture2D copy;
    private (uint plain, int plainMade, Couchfire.Runtime.Texture2D? shade, int version, (float x, float y, float w, float h) src, float top, float height, uint tint, float scale, float canvasY, int rowsFrom) made;
    private int seenPlain = -1;
    private readonly Dictionary<Couchfire.Runtime.Texture2D, (int version, bool even)> even = new();

    /// <summary>Shaded copies made since the window opened.</summary>
    public int Made { get; private set; }

    /// <summary>Whether every row of <paramref name="t"/> is one colour (looked at for narrow pictures only).</summary>
    public bool EvenRows(Couchfire.Runtime.Texture2D t)
    {
        if (t.width > 64 || t.pending) return false;
        if (even.TryGetValue(t, out var known) && known.version == t.version) return known.even;
        var px = t.pixels;
        var all = true;
        for (var y = 0; y < t.height && all; y++)
        {
            var row = y * t.width * 4;
            for (var i = row + 4; i < row + t.width * 4 && all; i++) all = px[i] == px[row + (i - row) % 4];
        }
        even[t] = (t.version, all);
        return all;
    }

    /// <summary>
    /// <paramref name="plain"/> (the backdrop's copy, its rows the canvas's from window row
    /// <paramref name="rowsFrom"/>) with the shade picture drawn over it as the window would draw it:
    /// texels <paramref name="src"/> over canvas rows <paramref name="top"/>..<paramref name="top"/>+<paramref name="height"/>,
    /// at <paramref name="scale"/> window pixels a canvas unit, the canvas's top at window row
    /// <paramref name="canvasY"/>. Made again only when any of these changes, and not in the frame the
    /// backdrop's copy was made. Call outside a frame's drawing.
    /// </summary>
    public RenderTexture2D? Get(RenderTexture2D plain, int plainMade, Couchfire.Runtime.Texture2D shade, RTexture gpu, Rectangle src, float top, float height, RColor tint, float scale, float canvasY, int rowsFrom)
    {
        var want = (plain.Id, plainMade, (Couchfire.Runtime.Texture2D?)shade, shade.version, (src.X, src.Y, src.Width, src.Height), top, height, (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24), scale, canvasY, rowsFrom);
        if (copy.Id != 0 && made.Equals(want)) return copy;
        // Not in the frame the backdrop's copy was made: one large picture a frame.
        if (plainMade != seenPlain)
        {
            seenPlain = plainMade;
            return null;
        }
        var (w, h) = (plain.Texture.Width, plain.Texture.Height);
        if (!RenderTargets.Fit(ref copy, w, h)) return null;
        CanvasView.CopyPixels(plain.Id, copy.Id, 0, 0, w, h, 0, 0, w, h);
        Raylib.BeginTextureMode(copy);
        // Canvas units onto the copy's pixels as onto the window's, rows counted from the copy's first.
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(0, canvasY - rowsFrom), Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        // Wider than the copy on both sides: each row is one colour, so how far it reaches is all that matters.
        var across = w / scale;
        Raylib.DrawTexturePro(gpu, src, new Rectangle(-across, top, 3 * across, height), Vector2.Zero, 0, tint);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        made = want;
        Made++;
        return copy;
    }

    public void Dispose()
    {
        RenderTargets.Free(ref copy);
        made = default;
    }
}
