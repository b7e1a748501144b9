using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// Draws anti-aliased shapes into a pixel buffer from signed distances. Everything the game shows
/// is painted here once, at the size it is shown.
/// </summary>
/// <remarks>
/// How to use it well:
/// <list type="bullet">
/// <item>The built-in shapes (<see cref="Circle"/>, <see cref="Ring"/>, <see cref="RoundRect"/>,
/// <see cref="RoundRectOutline"/>, <see cref="Line"/>, <see cref="Polygon"/>, <see cref="Glow"/>,
/// <see cref="VerticalGradient"/>) are the fast path: they skip what lies clearly outside and fill what
/// lies clearly inside a span at a time, evaluating the distance only near the edges. Prefer them.</item>
/// <item><see cref="Fill"/> and <see cref="Shade"/> call the given function for every pixel of their
/// area: give <see cref="Fill"/> a tight box and <see cref="Shade"/> a region when only part of the
/// picture changes. The function runs on the painting thread only, once per pixel, in row order.</item>
/// <item>A painter belongs to one thread at a time. Art is painted off the frame loop (see
/// <see cref="ArtCache"/>): painting code must not touch game objects, only its own painter.</item>
/// </list>
/// </remarks>
public sealed unsafe class Painter
{
    // Each loop runs once per picture: the painting methods are compiled optimised from the start
    // rather than warming up through the tiers.
    // The working picture (16 bytes a pixel, four times the finished one) lives outside the managed
    // heap and is freed the moment the picture is taken: as garbage it stayed until a full collection.
    private float* rgba;
    private readonly int length;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        length = checked(width * height * 4);
        rgba = (float*)NativeMemory.AllocZeroed((nuint)length, sizeof(float));
    }

    ~Painter() => Free();

    private void Free()
    {
        var p = rgba;
        rgba = null;
        if (p is not null) NativeMemory.Free(p);
    }

    private Span<float> Buffer => rgba is not null
        ? new Span<float>(rgba, length)
        : throw new InvalidOperationException("This painter's picture has been taken; paint with a new one.");

    public int Width { get; }
    public int Height { get; }

    public delegate float Distance(float x, float y);

    /// <summary>Blends <paramref name="color"/> where the distance is negative, with a one-pixel soft edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter Fill(Distance sdf, Color color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float softness = 1f)
    {
        var (ix0, iy0, ix1, iy1) = Box(x0, y0, x1, y1);
        for (var y = iy0; y < iy1; y++)
        {
            var row = Row(y);
            for (var x = ix0; x < ix1; x++)
            {
                var d = sdf(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (cover > 0f) Blend(ref row[x], color, cover);
            }
        }
        return this;
    }

    public Painter Shade(Func<float, float, Color> shader) => Shade(shader, 0, 0, Width, Height);

    /// <summary>Blends the shader's colour over every pixel of a region (whole pixels, clipped to the picture).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter Shade(Func<float, float, Color> shader, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
        {
            var row = Row(y);
            for (var x = x0; x < x1; x++)
            {
                var c = shader(x + 0.5f, y + 0.5f);
                if (c.a > 0f) Blend(ref row[x], c, 1f);
            }
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter VerticalGradient(Color top, Color bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, (y + 0.5f) / Height);
            if (c.a > 0f) BlendSpan(Row(y), 0, Width, c);
        }
        return this;
    }

    public Painter Circle(float cx, float cy, float r, Color color) =>
        FillExact(new CircleShape(new(cx, cy), r), color, cx - r, cy - r, cx + r, cy + r);

    public Painter Ring(float cx, float cy, float r, float thickness, Color color) =>
        FillExact(new RingShape(new(cx, cy), r, thickness / 2), color,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    public Painter RoundRect(float x, float y, float w, float h, float radius, Color color) =>
        FillExact(new RoundRectShape(x, y, w, h, radius, -1), color, x, y, x + w, y + h);

    public Painter RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color color) =>
        FillExact(new RoundRectShape(x + thickness / 2, y + thickness / 2, w - thickness, h - thickness, radius, thickness / 2),
            color, x, y, x + w, y + h);

    /// <summary>A soft glow: colour fading out from the centre to the radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter Glow(float cx, float cy, float r, Color color)
    {
        var c = new Vector2(cx, cy);
        for (var y = Math.Max(0, (int)(cy - r)); y < Math.Min(Height, (int)(cy + r) + 1); y++)
        {
            // Only the row's chord of the circle can be lit.
            var dy = y + 0.5f - cy;
            var half = MathF.Sqrt(MathF.Max(0, r * r - dy * dy));
            var from = Math.Max(Math.Max(0, (int)(cx - r)), (int)MathF.Floor(cx - half - 0.5f) - 1);
            var to = Math.Min(Math.Min(Width, (int)(cx + r) + 1), (int)MathF.Ceiling(cx + half + 0.5f) + 1);
            var row = Row(y);
            for (var x = from; x < to; x++)
            {
                var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), c) / r;
                if (d >= 1f) continue;
                var t = (1 - d) * (1 - d);
                Blend(ref row[x], color, t);
            }
        }
        return this;
    }

    public Painter Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        FillExact(new SegmentShape(a, b, thickness / 2), color,
            MathF.Min(a.X, b.X) - thickness, MathF.Min(a.Y, b.Y) - thickness, MathF.Max(a.X, b.X) + thickness, MathF.Max(a.Y, b.Y) + thickness);

    /// <summary>A filled polygon (any winding), anti-aliased along its edges.</summary>
    public Painter Polygon(Color color, params Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return FillExact(new PolygonShape(points), color, min.X, min.Y, max.X, max.Y);
    }

    public Texture2D ToTexture(string name) => new(Width, Height, ToBytes()) { name = name };

    /// <summary>The picture as straight-alpha RGBA8, rows from the top. Ends the painter: it paints no more after this.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToBytes()
    {
        var bytes = new byte[length];
        var px = MemoryMarshal.Cast<float, Vector4>(Buffer);
        for (var i = 0; i < px.Length; i++)
        {
            var p = px[i];
            var a = p.W;
            // Stored premultiplied while painting; textures are straight alpha.
            var o = i * 4;
            if (a <= 0)
            {
                bytes[o + 3] = ToByte(a);
                continue;
            }
            bytes[o] = ToByte(p.X / a);
            bytes[o + 1] = ToByte(p.Y / a);
            bytes[o + 2] = ToByte(p.Z / a);
            bytes[o + 3] = ToByte(a);
        }
        // The picture is taken: the working buffer goes now, not whenever this painter is collected.
        Free();
        GC.SuppressFinalize(this);
        return bytes;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f) => Sprite.Create(ToTexture(name), pixelsPerUnit);

    private (int x0, int y0, int x1, int y1) Box(float x0, float y0, float x1, float y1) =>
        (Math.Max(0, (int)MathF.Floor(x0) - 2), Math.Max(0, (int)MathF.Floor(y0) - 2),
            Math.Min(Width, (int)MathF.Min(Width, MathF.Ceiling(x1) + 2)), Math.Min(Height, (int)MathF.Min(Height, MathF.Ceiling(y1) + 2)));

    private Span<Vector4> Row(int y) => MemoryMarshal.Cast<float, Vector4>(Buffer.Slice(y * Width * 4, Width * 4));

    /// <summary>
    /// The fast path for true distances (they grow by at most one per pixel): from a pixel at distance
    /// d outside, the next d pixels are outside too; from one at depth d inside, the next d are covered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Painter FillExact<T>(in T shape, Color color, float x0, float y0, float x1, float y1, float softness = 1f) where T : struct, IShape
    {
        var (ix0, iy0, ix1, iy1) = Box(x0, y0, x1, y1);
        var edge = 0.5f * softness;
        for (var y = iy0; y < iy1; y++)
        {
            var row = Row(y);
            var py = y + 0.5f;
            var x = ix0;
            while (x < ix1)
            {
                var d = shape.At(x + 0.5f, py);
                if (d >= edge)
                {
                    // A hair of margin against rounding keeps the result the same as pixel by pixel.
                    x += 1 + Math.Max(0, (int)(d - edge - 1e-3f));
                    continue;
                }
                if (d <= -edge)
                {
                    var end = Math.Min(ix1, x + 1 + Math.Max(0, (int)(-edge - d - 1e-3f)));
                    BlendSpan(row, x, end, color);
                    x = end;
                    continue;
                }
                Blend(ref row[x], color, Math.Clamp(0.5f - d / softness, 0f, 1f));
                x++;
            }
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Vector4 px, Color c, float cover)
    {
        var a = c.a * cover;
        px = new Vector4(c.r * a, c.g * a, c.b * a, a) + px * (1 - a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendSpan(Span<Vector4> row, int from, int to, Color c)
    {
        var a = c.a;
        var src = new Vector4(c.r * a, c.g * a, c.b * a, a);
        if (a >= 1f)
        {
            row[from..to].Fill(src);
            return;
        }
        var inv = 1 - a;
        for (var x = from; x < to; x++) row[x] = src + row[x] * inv;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var cx = x + w / 2;
        var cy = y + h / 2;
        var qx = MathF.Abs(px - cx) - (w / 2 - r);
        var qy = MathF.Abs(py - cy) - (h / 2 - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    private interface IShape
    {
        float At(float x, float y);
    }

    private readonly struct CircleShape(Vector2 c, float r) : IShape
    {
        public float At(float x, float y) => Vector2.Distance(new(x, y), c) - r;
    }

    private readonly struct RingShape(Vector2 c, float r, float half) : IShape
    {
        public float At(float x, float y) => MathF.Abs(Vector2.Distance(new(x, y), c) - r) - half;
    }

    /// <summary>A rounded box; with a non-negative half thickness, its outline.</summary>
    private readonly struct RoundRectShape(float x, float y, float w, float h, float r, float half) : IShape
    {
        public float At(float px, float py)
        {
            var d = RoundRectDistance(px, py, x, y, w, h, r);
            return half < 0 ? d : MathF.Abs(d) - half;
        }
    }

    private readonly struct SegmentShape(Vector2 a, Vector2 b, float half) : IShape
    {
        public float At(float x, float y) => SegmentDistance(new(x, y), a, b) - half;
    }

    private readonly struct PolygonShape(Vector2[] points) : IShape
    {
        public float At(float x, float y) => PolygonDistance(new(x, y), points);
    }
}
