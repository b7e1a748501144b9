using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// A wide strip of scenery (a skyline, a row of lamp posts over the ground) is see-through over much
/// of its quad, and the software renderer blends every pixel of it. Such a picture is cut into
/// blocks once; only the blocks that show anything are drawn, a run of them to a quad, and nothing
/// below a line that something drawn later hides. What shows is what the whole quad would show.
/// </summary>
internal sealed class SparsePicture
{
    /// <summary>The side of a block in texels.</summary>
    // Measured in the tenth round (bench/README.md), 1280x720, the game's CPU a frame, medians of three: 16 texels 23.6
    // (21.7-24.1) ms, 64 texels 23.4 (23.3-25.4), 32 texels 23.3 (23.2-23.5); no other scene changed. Kept.
    private const int Block = 32;

    private sealed record Layout(int Cols, int Rows, bool[] Shows, bool[] RowSolid, bool Worth);

    private readonly PictureStudy<Layout> layouts = new(Analyse);

    /// <summary>Pictures drawn in pieces so far.</summary>
    public int Drawn { get; private set; }

    /// <summary>A picture's blocks, once worked out (drawn whole until then).</summary>
    private Layout? Of(Couchfire.Runtime.Texture2D t)
    {
        // No least size or share of clear blocks: with either at none the cost measured the same
        // (bench/README.md, eighth round: the game 21.5 against 21.7 ms of CPU a frame, map selection 10.4 against 10.3).
        if (t.width < Block || t.height < Block || t.pending) return null;
        return layouts.TryGet(t, out var layout) ? layout : null;
    }

    /// <summary>
    /// Which blocks show anything: a block counts as clear only when it and the texels next to it
    /// are all transparent (bilinear sampling reaches one texel out). And which rows are opaque
    /// across the whole width.
    /// </summary>
    private static Layout Analyse(ReadOnlySpan<byte> px, int w, int h)
    {
        var cols = (w + Block - 1) / Block;
        var rows = (h + Block - 1) / Block;
        // Painted texels by row, each widened by one texel each way, then blocks widened by a row.
        var painted = new bool[cols * rows];
        var rowSolid = new bool[h];
        for (var y = 0; y < h; y++)
        {
            var solid = true;
            for (var x = 0; x < w; x++)
            {
                var a = px[(y * w + x) * 4 + 3];
                if (a != 255) solid = false;
                if (a == 0) continue;
                // The texel and its neighbours, into every block they fall in.
                for (var dy = -1; dy <= 1; dy++)
                {
                    var yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    var by = yy / Block;
                    for (var dx = -1; dx <= 1; dx += 2)
                    {
                        var xx = x + dx;
                        if (xx >= 0 && xx < w) painted[by * cols + xx / Block] = true;
                    }
                    painted[by * cols + x / Block] = true;
                }
            }
            rowSolid[y] = solid;
        }
        var clear = 0;
        foreach (var p in painted) if (!p) clear++;
        // Without a clear block the pieces would cover the whole quad: drawn whole, as one.
        return new Layout(cols, rows, painted, rowSolid, clear > 0);
    }

    /// <summary>
    /// Draws texels <paramref name="src"/> onto <paramref name="dest"/> (canvas units, unturned, unflipped),
    /// leaving out canvas rows <paramref name="hideTop"/>..<paramref name="hideBottom"/>, which something
    /// drawn later hides; false when the picture is better drawn as one quad (nothing drawn then).
    /// </summary>
    public bool TryDraw(RTexture gpu, Couchfire.Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint, float hideTop, float hideBottom)
    {
        var hides = hideTop < hideBottom && hideTop < dest.Y + dest.Height && hideBottom > dest.Y;
        if (src.Width <= 0 || src.Height <= 0 || Of(texture) is not { } l || !(l.Worth || hides)) return false;
        if (!hides) (hideTop, hideBottom) = (float.MaxValue, float.MaxValue);
        var sx = dest.Width / src.Width;
        var sy = dest.Height / src.Height;
        // Block edges within the source, in texels; the canvas places of the same edges are
        // computed once per edge, so the pieces meet exactly.
        int cx0 = (int)(src.X / Block), cx1 = Math.Min(l.Cols, (int)MathF.Ceiling((src.X + src.Width) / Block));
        int cy0 = (int)(src.Y / Block), cy1 = Math.Min(l.Rows, (int)MathF.Ceiling((src.Y + src.Height) / Block));
        float Tx(int c) => Math.Clamp(c * (float)Block, src.X, src.X + src.Width);
        float Ty(int r) => Math.Clamp(r * (float)Block, src.Y, src.Y + src.Height);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var r = cy0; r < cy1; r++)
        {
            float ty0 = Ty(r), ty1 = Ty(r + 1);
            float y0 = dest.Y + (ty0 - src.Y) * sy, y1 = dest.Y + (ty1 - src.Y) * sy;
            // The row above the hidden rows and the row below them, the texture cut in the same proportion.
            if (y1 > hideTop && y0 < hideBottom)
            {
                if (y0 < hideTop) Row(l, r, cx0, cx1, Tx, ty0, ty0 + (hideTop - y0) / sy, y0, hideTop, src, dest, sx, gpu);
                if (y1 > hideBottom) Row(l, r, cx0, cx1, Tx, ty0 + (hideBottom - y0) / sy, ty1, hideBottom, y1, src, dest, sx, gpu);
            }
            else Row(l, r, cx0, cx1, Tx, ty0, ty1, y0, y1, src, dest, sx, gpu);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Drawn++;
        return true;
    }

    /// <summary>One block row's runs of blocks that show, between texel rows <paramref name="ty0"/>..<paramref name="ty1"/> (canvas rows <paramref name="y0"/>..<paramref name="y1"/>).</summary>
    private static void Row(Layout l, int r, int cx0, int cx1, Func<int, float> tx, float ty0, float ty1, float y0, float y1, Rectangle src, Rectangle dest, float sx, RTexture gpu)
    {
        float v0 = ty0 / gpu.Height, v1 = ty1 / gpu.Height;
        for (var c = cx0; c < cx1; c++)
        {
            if (!l.Shows[r * l.Cols + c]) continue;
            var end = c + 1;
            while (end < cx1 && l.Shows[r * l.Cols + end]) end++;
            float tx0 = tx(c), tx1 = tx(end);
            float x0 = dest.X + (tx0 - src.X) * sx, x1 = dest.X + (tx1 - src.X) * sx;
            float u0 = tx0 / gpu.Width, u1 = tx1 / gpu.Width;
            Rlgl.CheckRenderBatchLimit(4);
            TexturedQuad.Emit(x0, y0, x1, y1, u0, v0, u1, v1);
            c = end;
        }
    }

    /// <summary>
    /// The canvas rows that this picture, placed at <paramref name="dest"/>, covers with opaque pixels
    /// across its whole width: the lowest run of opaque texel rows at or above the canvas's
    /// <paramref name="bottom"/>, less the half texel at each end where sampling blends in the rows beyond; null when none.
    /// </summary>
    public (float top, float bottom)? OpaqueBand(Couchfire.Runtime.Texture2D texture, Rectangle src, Rectangle dest, float bottom)
    {
        if (src.Width <= 0 || src.Height <= 0 || src.X != 0 || src.Width != texture.width || Of(texture) is not { } l) return null;
        var sy = dest.Height / src.Height;
        int first = (int)src.Y, end = (int)(src.Y + src.Height);
        var last = Math.Min(end - 1, (int)(src.Y + (bottom - dest.Y) / sy));
        while (last >= first && !l.RowSolid[last]) last--;
        if (last < first) return null;
        var top = last;
        while (top > first && l.RowSolid[top - 1]) top--;
        // A pixel samples the two texel rows nearest its centre: all opaque between these.
        var y0 = dest.Y + (top + 0.5f - src.Y) * sy;
        var y1 = MathF.Min(bottom, dest.Y + (last + 0.5f - src.Y) * sy);
        return y1 > y0 ? (y0, y1) : null;
    }
}
