using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// Draws anti-aliased shapes into a pixel buffer from signed distances. Everything the game shows
/// is painted here once, at the size it is shown.
/// </summary>
public sealed class Painter
{
    private readonly float[] rgba;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public delegate float Distance(float x, float y);

    /// <summary>Blends <paramref name="color"/> where the distance is negative, with a one-pixel soft edge.</summary>
    public Painter Fill(Distance sdf, Color color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float softness = 1f)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 2);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 2);
        var ix1 = Math.Min(Width, (int)MathF.Min(Width, MathF.Ceiling(x1) + 2));
        var iy1 = Math.Min(Height, (int)MathF.Min(Height, MathF.Ceiling(y1) + 2));
        for (var y = iy0; y < iy1; y++)
        for (var x = ix0; x < ix1; x++)
        {
            var d = sdf(x + 0.5f, y + 0.5f);
            var cover = Math.Clamp(0.5f - d / softness, 0f, 1f);
            if (cover > 0f) Blend(x, y, color, cover);
        }
        return this;
    }

    public Painter Shade(Func<float, float, Color> shader)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            Blend(x, y, shader(x + 0.5f, y + 0.5f), 1f);
        return this;
    }

    public Painter VerticalGradient(Color top, Color bottom) =>
        Shade((_, y) => Color.Lerp(top, bottom, y / Height));

    public Painter Circle(float cx, float cy, float r, Color color) =>
        Fill((x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r, color, cx - r, cy - r, cx + r, cy + r);

    public Painter Ring(float cx, float cy, float r, float thickness, Color color) =>
        Fill((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - thickness / 2, color,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    public Painter RoundRect(float x, float y, float w, float h, float radius, Color color) =>
        Fill((px, py) => RoundRectDistance(px, py, x, y, w, h, radius), color, x, y, x + w, y + h);

    public Painter RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color color) =>
        Fill((px, py) => MathF.Abs(RoundRectDistance(px, py, x + thickness / 2, y + thickness / 2, w - thickness, h - thickness, radius)) - thickness / 2,
            color, x, y, x + w, y + h);

    /// <summary>A soft glow: colour fading out from the centre to the radius.</summary>
    public Painter Glow(float cx, float cy, float r, Color color)
    {
        for (var y = Math.Max(0, (int)(cy - r)); y < Math.Min(Height, (int)(cy + r) + 1); y++)
        for (var x = Math.Max(0, (int)(cx - r)); x < Math.Min(Width, (int)(cx + r) + 1); x++)
        {
            var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(cx, cy)) / r;
            if (d >= 1f) continue;
            var t = (1 - d) * (1 - d);
            Blend(x, y, color, t);
        }
        return this;
    }

    public Painter Line(Vector2 a, Vector2 b, float thickness, Color color) =>
        Fill((x, y) => SegmentDistance(new(x, y), a, b) - thickness / 2, color,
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
        return Fill((x, y) => PolygonDistance(new(x, y), points), color, min.X, min.Y, max.X, max.Y);
    }

    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            // Stored premultiplied while painting; textures are straight alpha.
            bytes[i] = ToByte(a > 0 ? rgba[i] / a : 0);
            bytes[i + 1] = ToByte(a > 0 ? rgba[i + 1] / a : 0);
            bytes[i + 2] = ToByte(a > 0 ? rgba[i + 2] / a : 0);
            bytes[i + 3] = ToByte(a);
        }
        return new Texture2D(Width, Height, bytes) { name = name };
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f) => Sprite.Create(ToTexture(name), pixelsPerUnit);

    private void Blend(int x, int y, Color c, float cover)
    {
        var i = (y * Width + x) * 4;
        var a = c.a * cover;
        var inv = 1 - a;
        rgba[i] = c.r * a + rgba[i] * inv;
        rgba[i + 1] = c.g * a + rgba[i + 1] * inv;
        rgba[i + 2] = c.b * a + rgba[i + 2] * inv;
        rgba[i + 3] = a + rgba[i + 3] * inv;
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
}
