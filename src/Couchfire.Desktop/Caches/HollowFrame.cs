using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// A ring or frame picture (a focus ring around a card) is mostly see-through inside, and the
/// software renderer pays for every pixel of a quad, drawn or not. Such a picture is drawn as the
/// four pieces around its clear middle: the same pixels, a fraction of the work.
/// </summary>
internal sealed class HollowFrame
{
    /// <summary>Texels kept around the middle: bilinear sampling reaches one texel out.</summary>
    private const int Margin = 1;

    private readonly PictureStudy<Rectangle?> holes = new(Find);

    /// <summary>Pictures drawn in pieces so far.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws <paramref name="src"/> of the texture onto <paramref name="dest"/> (canvas units, unturned) as a plain quad would.</summary>
    public void Draw(RTexture gpu, Couchfire.Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint)
    {
        if (Hole(texture) is not { } h || src.Width <= 0 || src.Height <= 0
            || h.X < src.X || h.Y < src.Y || h.X + h.Width > src.X + src.Width || h.Y + h.Height > src.Y + src.Height)
        {
            Raylib.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0, tint);
            return;
        }
        // Edges shared by two pieces are the very same numbers, so the renderer gives each pixel
        // along a seam to exactly one of them, as it would inside one quad.
        float[] tx = { src.X, h.X, h.X + h.Width, src.X + src.Width };
        float[] ty = { src.Y, h.Y, h.Y + h.Height, src.Y + src.Height };
        var sx = dest.Width / src.Width;
        var sy = dest.Height / src.Height;
        Span<float> x = stackalloc float[4], y = stackalloc float[4], u = stackalloc float[4], v = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            x[i] = dest.X + (tx[i] - src.X) * sx;
            y[i] = dest.Y + (ty[i] - src.Y) * sy;
            u[i] = tx[i] / gpu.Width;
            v[i] = ty[i] / gpu.Height;
        }
        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        // The rows above and below the middle across the whole width, then the sides between them.
        Quad(x, y, u, v, 0, 0, 3, 1);
        Quad(x, y, u, v, 0, 2, 3, 3);
        Quad(x, y, u, v, 0, 1, 1, 2);
        Quad(x, y, u, v, 2, 1, 3, 2);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Drawn++;
    }

    /// <summary>The quad between edges <paramref name="i0"/>..<paramref name="i1"/> across and <paramref name="j0"/>..<paramref name="j1"/> down.</summary>
    private static void Quad(Span<float> x, Span<float> y, Span<float> u, Span<float> v, int i0, int j0, int i1, int j1) =>
        TexturedQuad.Emit(x[i0], y[j0], x[i1], y[j1], u[i0], v[j0], u[i1], v[j1]);

    /// <summary>
    /// The picture's clear middle in texels (fully transparent, less a margin); null when it has none
    /// worth skipping, or while it is still being found on a worker (the picture is drawn whole until then).
    /// </summary>
    public Rectangle? Hole(Couchfire.Runtime.Texture2D t)
    {
        // No least size or share of the middle: with either at none the cost measured the same
        // (bench/README.md, eighth round: the game 21.5 against 21.7 ms of CPU a frame, map selection 10.4 against 10.3).
        if (t.pending) return null;
        return holes.TryGet(t, out var hole) ? hole : null;
    }

    /// <summary>
    /// The largest clear rectangle around the centre that grows row by row: each row's clear run
    /// through the centre column, the rows taken from the centre outwards (the more open side first).
    /// </summary>
    private static Rectangle? Find(ReadOnlySpan<byte> px, int w, int h)
    {
        int cx = w / 2, cy = h / 2;
        if (!Clear(px, w, cx, cy)) return null;
        // Each row's clear run through the centre column (empty where the centre texel is painted).
        var left = new int[h];
        var right = new int[h];
        for (var y = 0; y < h; y++)
        {
            if (!Clear(px, w, cx, y))
            {
                (left[y], right[y]) = (cx, cx);
                continue;
            }
            var l = cx;
            while (l > 0 && Clear(px, w, l - 1, y)) l--;
            var r = cx + 1;
            while (r < w && Clear(px, w, r, y)) r++;
            (left[y], right[y]) = (l, r);
        }
        int top = cy, bottom = cy + 1, x0 = left[cy], x1 = right[cy];
        var best = (area: (long)(x1 - x0), top, bottom, x0, x1);
        while (top > 0 || bottom < h)
        {
            var upOpen = top > 0 ? Math.Min(x1, right[top - 1]) - Math.Max(x0, left[top - 1]) : -1;
            var downOpen = bottom < h ? Math.Min(x1, right[bottom]) - Math.Max(x0, left[bottom]) : -1;
            if (Math.Max(upOpen, downOpen) <= 0) break;
            if (upOpen >= downOpen)
            {
                top--;
                (x0, x1) = (Math.Max(x0, left[top]), Math.Min(x1, right[top]));
            }
            else
            {
                (x0, x1) = (Math.Max(x0, left[bottom]), Math.Min(x1, right[bottom]));
                bottom++;
            }
            var area = (long)(x1 - x0) * (bottom - top);
            if (area > best.area) best = (area, top, bottom, x0, x1);
        }
        var (bx0, by0, bx1, by1) = (best.x0 + Margin, best.top + Margin, best.x1 - Margin, best.bottom - Margin);
        if (bx1 <= bx0 || by1 <= by0) return null;
        return new Rectangle(bx0, by0, bx1 - bx0, by1 - by0);
    }

    private static bool Clear(ReadOnlySpan<byte> px, int w, int x, int y) => px[(y * w + x) * 4 + 3] == 0;
}
