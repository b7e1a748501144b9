using System.Runtime.CompilerServices;
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// The three warzones: a night city, an ice field and a red desert. Each has a sky texture that
/// scrolls and wraps, two parallax layers in front of it (far silhouettes and near debris) and a
/// thumbnail for the menus. Every layer tiles seamlessly along x.
/// </summary>
public static class MapArt
{
    public const int Count = 3;
    public const int NightCity = 0;
    public const int IceField = 1;
    public const int RedDesert = 2;

    /// <summary>Size of the sky texture; shown over the whole screen.</summary>
    public const int SkyWidth = 960;
    public const int SkyHeight = 540;
    /// <summary>Size of a parallax layer: the lower part of the screen.</summary>
    public const int LayerWidth = 960;
    public const int LayerHeight = 300;

    public static readonly string[] Names = { "Night City", "Ice Field", "Red Desert" };

    /// <summary>A colour that belongs to each map, for frames and labels around its thumbnail.</summary>
    public static readonly Color[] Accent = { Color.Hex(0xFF4FD8), Color.Hex(0x7FF3FF), Color.Hex(0xFF8A3C) };

    private static T Cached<T>(string key, Func<T> make) where T : class => ArtCache.Once("map:" + key, make);

    /// <summary>The sky of a map: what the scrolling backdrop shows.</summary>
    public static Texture2D Sky(int map) => Cached($"sky{Clamp(map)}", () =>
    {
        var p = new Painter(SkyWidth, SkyHeight);
        PaintSky(p, Clamp(map), SkyWidth, SkyHeight);
        var sky = p.ToTexture(Names[Clamp(map)] + " sky");
        sky.wrapMode = TextureWrapMode.Repeat;
        return sky;
    });

    /// <summary>Far silhouettes (skyline, ice mountains, mesas); drifts slower than the world.</summary>
    public static Texture2D FarLayer(int map) => Cached($"far{Clamp(map)}", () =>
    {
        var p = new Painter(LayerWidth, LayerHeight);
        PaintFar(p, Clamp(map), LayerWidth, LayerHeight);
        return Studied(ClearBottom(p.ToTexture(Names[Clamp(map)] + " far")));
    });

    /// <summary>Near ground and debris; drifts nearly as fast as the world.</summary>
    public static Texture2D NearLayer(int map) => Cached($"near{Clamp(map)}", () =>
    {
        var p = new Painter(LayerWidth, LayerHeight / 2);
        PaintNear(p, Clamp(map), LayerWidth, LayerHeight / 2);
        return Studied(ClearBottom(p.ToTexture(Names[Clamp(map)] + " near")));
    });

    /// <summary>The sky textures of all maps, by map index.</summary>
    public static Texture2D[] Skies() => Enumerable.Range(0, Count).Select(Sky).ToArray();

    /// <summary>A 16:9 picture of the whole map with its layers, for the menus and the game's HUD.</summary>
    public static Sprite Thumbnail(int map) => Cached($"thumb{Clamp(map)}", () =>
    {
        const int w = 384, h = 216;
        var m = Clamp(map);
        var sky = new Painter(w, h);
        PaintSky(sky, m, w, h);
        var layerH = h * LayerHeight / SkyHeight;
        var far = new Painter(w, layerH);
        PaintFar(far, m, w, layerH);
        var near = new Painter(w, layerH / 2);
        PaintNear(near, m, w, layerH / 2);
        var picture = sky.ToTexture(Names[m] + " thumbnail");
        Over(picture, far.ToTexture("far"), h - layerH);
        Over(picture, near.ToTexture("near"), h - layerH / 2);
        return Sprite.Create(picture);
    });

    /// <summary>All thumbnails, by map index.</summary>
    public static Sprite[] Thumbnails()
    {
        var all = new Sprite[Count];
        for (var i = 0; i < Count; i++) all[i] = Thumbnail(i);
        return all;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, StrongBox<int>> FirstRows = new();

    private static Texture2D Studied(Texture2D t)
    {
        FirstPaintedRow(t);
        return t;
    }

    /// <summary>
    /// The row above a layer's first painted one (where a scene places the ground's top), worked out
    /// once from the pixels where the layer is painted: a scene built later need not read pixels that
    /// may have been let go.
    /// </summary>
    public static int FirstPaintedRow(Texture2D t) => FirstRows.GetValue(t, static t =>
    {
        var px = t.pixels;
        for (var y = 0; y < t.height - 1; y++)
            for (var x = 0; x < t.width; x++)
                if (px[(y * t.width + x) * 4 + 3] != 0) return new StrongBox<int>(Math.Max(0, y - 1));
        return new StrongBox<int>(0);
    }).Value;

    /// <summary>Rows below the picture that stay clear: a filtered edge then never picks up the opposite edge.</summary>
    public const int ClearRows = 2;

    private static Texture2D ClearBottom(Texture2D t)
    {
        Array.Clear(t.pixels, (t.height - ClearRows) * t.width * 4, ClearRows * t.width * 4);
        t.Apply();
        return t;
    }

    /// <summary>Lays <paramref name="top"/> (same width) over <paramref name="under"/> from row <paramref name="row"/> down.</summary>
    private static void Over(Texture2D under, Texture2D top, int row)
    {
        var dst = under.pixels;
        var src = top.pixels;
        for (var y = 0; y < top.height && row + y < under.height; y++)
        for (var x = 0; x < top.width; x++)
        {
            var si = (y * top.width + x) * 4;
            var di = ((row + y) * under.width + x) * 4;
            var a = src[si + 3] / 255f;
            for (var k = 0; k < 3; k++) dst[di + k] = (byte)(src[si + k] * a + dst[di + k] * (1 - a) + 0.5f);
            dst[di + 3] = (byte)Math.Max(dst[di + 3], src[si + 3]);
        }
        under.Apply();
    }

    private static int Clamp(int map) => Math.Clamp(map, 0, Count - 1);

    // ---- painting (w and h are the target size; shapes are laid out in fractions of it) ----

    private static void PaintSky(Painter p, int map, float w, float h)
    {
        var rng = new Random(100 + map);
        switch (map)
        {
            case NightCity:
                p.Shade((_, y) => Gradient(y / h, (0f, 0x060818), (0.55f, 0x1B1146), (0.85f, 0x4A1659), (1f, 0x8A2A6A)));
                Stars(p, rng, w, h * 0.7f, 220, h / 540f);
                // A big pale moon with craters.
                p.Glow(w * 0.78f, h * 0.2f, h * 0.28f, Color.Hex(0xB9B7FF, 0.35f));
                p.Circle(w * 0.78f, h * 0.2f, h * 0.085f, Color.Hex(0xEDEBFF));
                p.Circle(w * 0.765f, h * 0.185f, h * 0.018f, Color.Hex(0xC9C6EE));
                p.Circle(w * 0.8f, h * 0.23f, h * 0.012f, Color.Hex(0xC9C6EE));
                // Neon haze along the horizon.
                p.Shade((_, y) => Color.Hex(0xFF3FD0, 0.28f * Bell(y / h, 0.86f, 0.09f)));
                break;
            case IceField:
                p.Shade((_, y) => Gradient(y / h, (0f, 0x041A33), (0.5f, 0x0C3A66), (0.8f, 0x3C86B8), (1f, 0xA8E4F5)));
                Stars(p, rng, w, h * 0.5f, 140, h / 540f);
                // Aurora curtains: bands that wave with x and repeat over the width.
                p.Shade((x, y) =>
                {
                    var u = x / w * MathF.PI * 2;
                    var centre = 0.26f + 0.06f * MathF.Sin(u * 2) + 0.03f * MathF.Sin(u * 5 + 1);
                    var band = Bell(y / h, centre, 0.07f);
                    var flicker = 0.6f + 0.4f * MathF.Sin(u * 9 + MathF.Sin(u * 3) * 2);
                    return Color.Lerp(Color.Hex(0x3CFFB0), Color.Hex(0x7A6CFF), 0.5f + 0.5f * MathF.Sin(u * 2)).WithAlpha(0.45f * band * flicker);
                });
                p.Glow(w * 0.2f, h * 0.16f, h * 0.16f, Color.Hex(0xDFF8FF, 0.4f));
                p.Circle(w * 0.2f, h * 0.16f, h * 0.04f, Color.Hex(0xF4FDFF));
                break;
            default:
                p.Shade((_, y) => Gradient(y / h, (0f, 0x2A0712), (0.45f, 0x7A1A1A), (0.75f, 0xD2492A), (1f, 0xFFB061)));
                Stars(p, rng, w, h * 0.35f, 60, h / 540f);
                // A huge low sun with heat bands.
                p.Glow(w * 0.5f, h * 0.72f, h * 0.55f, Color.Hex(0xFFD27A, 0.5f));
                p.Fill((x, y) =>
                {
                    var d = Vector2.Distance(new(x, y), new(w * 0.5f, h * 0.72f)) - h * 0.22f;
                    // Horizontal gaps cut into the lower half of the disc.
                    var band = y > h * 0.7f && ((int)((y - h * 0.7f) / (h * 0.028f)) % 2 == 1) ? 99 : 0;
                    return MathF.Max(d, band == 0 ? d : 99);
                }, Color.Hex(0xFFE3A0), w * 0.28f, h * 0.48f, w * 0.72f, h * 0.96f);
                break;
        }
    }

    private static void PaintFar(Painter p, int map, float w, float h)
    {
        var rng = new Random(200 + map);
        switch (map)
        {
            case NightCity:
            {
                // Two rows of towers; the back row lighter, the front row with lit windows.
                Wrapped(p, w, dx =>
                {
                    var r = new Random(201);
                    for (var x = -10f; x < w; x += w * (0.035f + r.NextSingle() * 0.03f))
                    {
                        var bw = w * (0.03f + r.NextSingle() * 0.04f);
                        var bh = h * (0.35f + r.NextSingle() * 0.45f);
                        p.RoundRect(x + dx, h - bh, bw, bh + 2, 2, Color.Hex(0x2A1D5C));
                    }
                });
                Wrapped(p, w, dx =>
                {
                    var r = new Random(202);
                    for (var x = -6f; x < w; x += w * (0.05f + r.NextSingle() * 0.035f))
                    {
                        var bw = w * (0.045f + r.NextSingle() * 0.035f);
                        var bh = h * (0.25f + r.NextSingle() * 0.5f);
                        var top = h - bh;
                        p.RoundRect(x + dx, top, bw, bh + 2, 1.5f, Color.Hex(0x120B2E));
                        if (r.NextSingle() < 0.35f) p.Line(new(x + dx + bw / 2, top), new(x + dx + bw / 2, top - h * 0.08f), MathF.Max(1, w / 480f), Color.Hex(0x120B2E));
                        if (r.NextSingle() < 0.35f) p.Circle(x + dx + bw / 2, top - h * 0.08f, MathF.Max(1.2f, w / 320f), Color.Hex(0xFF3355));
                        var cell = MathF.Max(3, w / 160f);
                        for (var wy = top + cell; wy < h - cell; wy += cell * 1.8f)
                        for (var wx = x + cell * 0.6f; wx < x + bw - cell; wx += cell * 1.5f)
                            if (r.NextSingle() < 0.3f)
                                p.RoundRect(wx + dx, wy, cell * 0.7f, cell * 0.9f, 0.5f, r.NextSingle() < 0.5f ? Color.Hex(0xFFD66B, 0.9f) : Color.Hex(0x6BE8FF, 0.85f));
                    }
                });
                break;
            }
            case IceField:
                Ridge(p, w, h, rng, 0.2f, 0.55f, 7, Color.Hex(0x5C8FC0), Color.Hex(0xE8F8FF), capDepth: 0.16f);
                Ridge(p, w, h, rng, 0.45f, 0.35f, 11, Color.Hex(0x2F5F8E), Color.Hex(0xCFEFFF), capDepth: 0.1f);
                break;
            default:
            {
                // Flat-topped mesas in two tones, then a dune line.
                Wrapped(p, w, dx =>
                {
                    var r = new Random(203);
                    for (var i = 0; i < 5; i++)
                    {
                        var cx = (i + 0.3f * r.NextSingle()) * w / 5;
                        var top = h * (0.25f + r.NextSingle() * 0.25f);
                        var half = w * (0.05f + r.NextSingle() * 0.05f);
                        p.Polygon(Color.Hex(0x6A1E1A), new(cx - half * 1.8f + dx, h), new(cx - half + dx, top), new(cx + half + dx, top), new(cx + half * 1.8f + dx, h));
                        p.Polygon(Color.Hex(0x8C2C1E), new(cx - half + dx, top), new(cx + half + dx, top), new(cx + half * 0.95f + dx, top + h * 0.05f), new(cx - half * 0.95f + dx, top + h * 0.05f));
                    }
                });
                Ridge(p, w, h, rng, 0.62f, 0.18f, 5, Color.Hex(0x4A1410), null, 0);
                break;
            }
        }
    }

    private static void PaintNear(Painter p, int map, float w, float h)
    {
        var rng = new Random(300 + map);
        switch (map)
        {
            case NightCity:
                // A highway with lamps, rubble and a broken girder.
                p.Fill((_, y) => h * 0.55f - y, Color.Hex(0x0A0618), 0, 0, w, h);
                p.Fill((_, y) => MathF.Abs(y - h * 0.55f) - MathF.Max(1, h / 60f), Color.Hex(0xFF3FD0, 0.9f), 0, 0, w, h);
                Wrapped(p, w, dx =>
                {
                    var r = new Random(301);
                    for (var x = 0f; x < w; x += w / 8)
                    {
                        p.Line(new(x + dx, h * 0.55f), new(x + dx, h * 0.18f), MathF.Max(1.5f, w / 400f), Color.Hex(0x1C1436));
                        p.Glow(x + dx + w * 0.012f, h * 0.18f, h * 0.14f, Color.Hex(0xFFE08A, 0.55f));
                        p.Circle(x + dx + w * 0.012f, h * 0.18f, MathF.Max(1.5f, h / 40f), Color.Hex(0xFFF2C8));
                    }
                    for (var i = 0; i < 14; i++)
                    {
                        var x = r.NextSingle() * w;
                        var s = h * (0.05f + r.NextSingle() * 0.1f);
                        p.Polygon(Color.Hex(0x1E1638), new(x + dx, h), new(x + s * 0.3f + dx, h - s), new(x + s + dx, h - s * 0.6f), new(x + s * 1.4f + dx, h));
                    }
                });
                break;
            case IceField:
                p.Shade((_, y) => y > h * 0.6f ? Color.Lerp(Color.Hex(0xDDF6FF), Color.Hex(0x9CCBE6), (y - h * 0.6f) / (h * 0.4f)) : Color.clear);
                Wrapped(p, w, dx =>
                {
                    var r = new Random(302);
                    for (var i = 0; i < 12; i++)
                    {
                        // Ice shards jutting from the floe, with a bright face.
                        var x = r.NextSingle() * w;
                        var s = h * (0.2f + r.NextSingle() * 0.45f);
                        var lean = (r.NextSingle() - 0.5f) * s * 0.5f;
                        p.Polygon(Color.Hex(0x8FD8F5), new(x + dx, h * 0.7f), new(x + lean + dx, h * 0.7f - s), new(x + s * 0.35f + dx, h * 0.7f));
                        p.Polygon(Color.Hex(0xE9FBFF), new(x + dx, h * 0.7f), new(x + lean + dx, h * 0.7f - s), new(x + s * 0.12f + dx, h * 0.7f));
                    }
                });
                break;
            default:
                p.Shade((x, y) =>
                {
                    var u = x / w * MathF.PI * 2;
                    var top = h * (0.55f + 0.08f * MathF.Sin(u * 3) + 0.04f * MathF.Sin(u * 7 + 2));
                    if (y < top) return Color.clear;
                    return Color.Lerp(Color.Hex(0xC2552C), Color.Hex(0x6E2414), (y - top) / (h - top + 1));
                });
                Wrapped(p, w, dx =>
                {
                    var r = new Random(303);
                    for (var i = 0; i < 6; i++)
                    {
                        // Saguaro-like cacti and bleached rocks.
                        var x = r.NextSingle() * w;
                        var s = h * (0.25f + r.NextSingle() * 0.25f);
                        var t = MathF.Max(2, w / 220f);
                        var baseY = h * 0.72f;
                        p.RoundRect(x + dx - t, baseY - s, t * 2, s, t, Color.Hex(0x3A1A0E));
                        p.RoundRect(x + dx - t * 3.2f, baseY - s * 0.7f, t * 1.6f, s * 0.35f, t, Color.Hex(0x3A1A0E));
                        p.RoundRect(x + dx - t * 3.2f, baseY - s * 0.42f, t * 3, t * 1.4f, t * 0.7f, Color.Hex(0x3A1A0E));
                        var rx = r.NextSingle() * w;
                        p.Circle(rx + dx, h * 0.85f, h * 0.06f, Color.Hex(0x8E3A20));
                    }
                });
                break;
        }
    }

    private static void Ridge(Painter p, float w, float h, Random rng, float baseline, float amplitude, int peaks, Color body, Color? cap, float capDepth)
    {
        // Peaks spaced evenly over the width, so the line closes on itself.
        var heights = new float[peaks];
        for (var i = 0; i < peaks; i++) heights[i] = h * (baseline + amplitude * (1 - rng.NextSingle()));
        float Top(float x)
        {
            var f = (x / w * peaks % peaks + peaks) % peaks;
            var i = (int)f;
            var t = f - i;
            var a = heights[i];
            var b = heights[(i + 1) % peaks];
            // Sharp peaks: the valley is the lower of the two slopes.
            var v = MathF.Max(a + (b - a) * t, MathF.Min(a, b) + MathF.Abs(t - 0.5f) * h * 0.05f);
            return MathF.Max(v, MathF.Min(a + t * w / peaks * 1.2f, b + (1 - t) * w / peaks * 1.2f));
        }
        p.Shade((x, y) => y >= Top(x) ? body : Color.clear);
        if (cap is { } c) p.Shade((x, y) => y >= Top(x) && y < Top(x) + h * capDepth * (0.6f + 0.4f * MathF.Sin(x / w * MathF.PI * 14)) ? c.WithAlpha(0.9f) : Color.clear);
    }

    private static void Stars(Painter p, Random rng, float w, float h, int count, float scale)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rng.NextSingle() * w;
            var y = rng.NextSingle() * h;
            var big = rng.NextSingle() < 0.08f;
            var r = (big ? 1.7f : 0.8f) * MathF.Max(0.6f, scale);
            var a = 0.35f + rng.NextSingle() * 0.6f;
            Wrapped(p, w, dx => p.Circle(x + dx, y, r, Color.white.WithAlpha(a)));
            if (big) Wrapped(p, w, dx => p.Glow(x + dx, y, r * 5, Color.Hex(0xBFD8FF, 0.35f)));
        }
    }

    /// <summary>Draws at x, and once to each side, so shapes crossing an edge come back on the other.</summary>
    private static void Wrapped(Painter p, float w, Action<float> draw)
    {
        draw(-w);
        draw(0);
        draw(w);
    }

    private static float Bell(float v, float centre, float width)
    {
        var d = (v - centre) / width;
        return MathF.Exp(-d * d);
    }

    private static Color Gradient(float t, params (float at, uint rgb)[] stops)
    {
        if (t <= stops[0].at) return Color.Hex(stops[0].rgb);
        for (var i = 1; i < stops.Length; i++)
            if (t <= stops[i].at)
                return Color.Lerp(Color.Hex(stops[i - 1].rgb), Color.Hex(stops[i].rgb), (t - stops[i - 1].at) / (stops[i].at - stops[i - 1].at));
        return Color.Hex(stops[^1].rgb);
    }
}
