using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The lucky wheel's pictures: sector wedges, rim, pins, pointer, hub, prize icons and the win rays.</summary>
public static class WheelArt
{
    /// <summary>Diameter of the wheel face in canvas pixels.</summary>
    public const int Size = 760;
    /// <summary>Radius at which the pins sit, on the rim.</summary>
    public const float PinRadius = Size / 2f + 18f;

    /// <summary>Sector colours, alternating warm and cool so neighbours stand apart.</summary>
    public static readonly Color[] SectorColors =
    {
        Color.Hex(0x2E7BFF), Color.Hex(0xFFB23F), Color.Hex(0x5B3C9E), Color.Hex(0x1FC7B0),
        Color.Hex(0xFF5D5D), Color.Hex(0x3C63C9), Color.Hex(0xFF8A2C), Color.Hex(0x4A4F6E),
    };

    private static Sprite Cached(string key, Func<Sprite> make) => ArtCache.Once("wheel:" + key, make);

    /// <summary>Where the wheel's centre is in the <see cref="Wedge"/> picture, from its left edge (the picture's middle row).</summary>
    public const int WedgeInset = 4;

    /// <summary>
    /// One 45-degree sector, white so the sector colour tints it, pointing right from the wheel's
    /// centre, with a lighter band near the rim. The picture is the sector's box only (a fifth of the
    /// wheel's square): the centre sits <see cref="WedgeInset"/> pixels in from its left edge, on its middle row.
    /// </summary>
    public static Sprite Wedge() => Cached("wedge", () =>
    {
        const float r = Size / 2f - 2;
        const float half = MathF.PI / 8f;
        // Room for the anti-aliased edge and the side lines past the sector's own box.
        var w = (int)MathF.Ceiling(r) + 2 * WedgeInset;
        var h = 2 * ((int)MathF.Ceiling(r * MathF.Sin(half)) + 2 * WedgeInset);
        float cx = WedgeInset, cy = h / 2f;
        var p = new Painter(w, h);
        float Distance(float x, float y, float radius)
        {
            var dx = x - cx;
            var dy = y - cy;
            var a = MathF.Abs(MathF.Atan2(dy, dx));
            var len = MathF.Sqrt(dx * dx + dy * dy);
            // Signed distance across the nearer side: negative inside the sector's angle.
            var edge = a - half < MathF.PI / 2 ? MathF.Sin(a - half) * len : len;
            return MathF.Max(len - radius, edge);
        }
        p.Fill((x, y) => Distance(x, y, r), Color.white, cx, cy - r, w, cy + r);
        // Inner shading: darker towards the hub, a bright band at the rim.
        p.Fill((x, y) => Distance(x, y, r * 0.36f), Color.black.WithAlpha(0.22f), cx, cy - r, w, cy + r);
        p.Fill((x, y) => MathF.Max(Distance(x, y, r), r * 0.9f - Vector2.Distance(new(x, y), new(cx, cy))), Color.white.WithAlpha(0.28f), cx, cy - r, w, cy + r);
        // A thin dark line along both sides separates the sectors.
        foreach (var sign in new[] { -1f, 1f })
        {
            var end = new Vector2(cx + r * MathF.Cos(half), cy + sign * r * MathF.Sin(half));
            p.Line(new(cx, cy), end, 3, Color.Hex(0x111936, 0.55f));
        }
        return p.ToSprite("wedge");
    });

    /// <summary>The gold rim round the wheel, with its bulbs.</summary>
    public static Sprite Rim() => Cached("rim", () =>
    {
        const int s = Size + 96;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Glow(c, c, c, Palette.Flame.WithAlpha(0.35f));
        p.Circle(c, c, Size / 2f + 34, Color.Hex(0x5A2A0E));
        p.Ring(c, c, Size / 2f + 20, 26, Color.Hex(0xFFC24A));
        p.Ring(c, c, Size / 2f + 30, 4, Color.Hex(0xFFE9B0));
        p.Ring(c, c, Size / 2f + 8, 4, Color.Hex(0xB5651D));
        for (var k = 0; k < 24; k++)
        {
            var a = k * MathF.PI / 12f + MathF.PI / 24f;
            p.Circle(c + (Size / 2f + 20) * MathF.Cos(a), c + (Size / 2f + 20) * MathF.Sin(a), 5, Color.Hex(0xFFF6D8));
        }
        return p.ToSprite("rim");
    });

    /// <summary>A peg on the rim between two sectors.</summary>
    public static Sprite Pin() => Cached("pin", () =>
    {
        const int s = 36;
        var p = new Painter(s, s);
        p.Circle(s / 2f, s / 2f + 2, 13, Color.black.WithAlpha(0.35f));
        p.Circle(s / 2f, s / 2f, 12, Color.Hex(0xFFF6D8));
        p.Circle(s / 2f - 3, s / 2f - 3, 4, Color.white);
        return p.ToSprite("pin");
    });

    /// <summary>The pointer above the wheel: a red drop pointing down at the wheel.</summary>
    public static Sprite Pointer() => Cached("pointer", () =>
    {
        const int w = 110, h = 150;
        var p = new Painter(w, h);
        p.Glow(w / 2f, 50, 60, Color.Hex(0xFF3B3B, 0.35f));
        p.Circle(w / 2f, 48, 42, Color.Hex(0x7A0E0E));
        p.Polygon(Color.Hex(0x7A0E0E), new(w / 2f - 40, 60), new(w / 2f + 40, 60), new(w / 2f, h - 2));
        p.Circle(w / 2f, 48, 36, Color.Hex(0xFF3B3B));
        p.Polygon(Color.Hex(0xFF3B3B), new(w / 2f - 33, 62), new(w / 2f + 33, 62), new(w / 2f, h - 12));
        p.Circle(w / 2f, 48, 14, Color.Hex(0xFFE9B0));
        return p.ToSprite("pointer");
    });

    /// <summary>The hub in the middle of the wheel.</summary>
    public static Sprite Hub() => Cached("hub", () =>
    {
        const int s = 200;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Circle(c, c + 4, 92, Color.black.WithAlpha(0.4f));
        p.Circle(c, c, 90, Color.Hex(0xB5651D));
        p.Circle(c, c, 80, Color.Hex(0xFFC24A));
        p.Circle(c, c, 64, Color.Hex(0x2A1550));
        p.Ring(c, c, 64, 4, Color.Hex(0xFFE9B0));
        return p.ToSprite("hub");
    });

    /// <summary>A gold coin, the wheel's spin currency.</summary>
    public static Sprite Coin() => Cached("coin", () =>
    {
        const int s = 128;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Circle(c, c + 3, 54, Color.Hex(0x7A4A0A));
        p.Circle(c, c, 54, Color.Hex(0xFFC93C));
        p.Ring(c, c, 44, 5, Color.Hex(0xE89A1C));
        p.RoundRect(c - 9, c - 26, 18, 52, 6, Color.Hex(0xE89A1C));
        p.Circle(c - 20, c - 22, 8, Color.white.WithAlpha(0.6f));
        return p.ToSprite("coin");
    });

    /// <summary>Several stars: a bigger star prize.</summary>
    public static Sprite StarPile() => Cached("starpile", () =>
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Glow(64, 64, 64, Palette.Flame.WithAlpha(0.35f));
        StarShape(p, 40, 76, 30, Color.Hex(0xE8A21C));
        StarShape(p, 88, 76, 30, Color.Hex(0xE8A21C));
        StarShape(p, 64, 50, 40, Color.Hex(0xFFC93C));
        return p.ToSprite("starpile");
    });

    /// <summary>Several gems: a bigger diamond prize.</summary>
    public static Sprite GemPile() => Cached("gempile", () =>
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Glow(64, 64, 64, Palette.Sky.WithAlpha(0.35f));
        GemShape(p, 38, 70, 0.55f);
        GemShape(p, 90, 70, 0.55f);
        GemShape(p, 64, 56, 0.8f);
        return p.ToSprite("gempile");
    });

    /// <summary>The top prize: an open chest full of gems.</summary>
    public static Sprite Chest() => Cached("chest", () =>
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Glow(64, 60, 64, Palette.Sky.WithAlpha(0.45f));
        p.Polygon(Color.Hex(0x5A2A0E), new(18, 40), new(110, 40), new(100, 58), new(28, 58));
        GemShape(p, 46, 52, 0.45f);
        GemShape(p, 82, 52, 0.45f);
        GemShape(p, 64, 44, 0.55f);
        p.RoundRect(16, 60, 96, 52, 8, Color.Hex(0x8A4A1A));
        p.RoundRect(16, 60, 96, 12, 4, Color.Hex(0xFFC24A));
        p.RoundRect(56, 70, 16, 22, 4, Color.Hex(0xFFC24A));
        p.RoundRectOutline(16, 60, 96, 52, 8, 4, Color.Hex(0x3A1A06));
        return p.ToSprite("chest");
    });

    /// <summary>No prize: a dim crossed circle.</summary>
    public static Sprite Empty() => Cached("empty", () =>
    {
        const int s = 128;
        var p = new Painter(s, s);
        p.Ring(64, 64, 40, 12, Color.Hex(0xF4F1EA, 0.85f));
        p.Line(new(36, 92), new(92, 36), 12, Color.Hex(0xF4F1EA, 0.85f));
        return p.ToSprite("empty");
    });

    /// <summary>Rays behind a won prize; turned slowly by the scene.</summary>
    public static Sprite Rays() => Cached("rays", () =>
    {
        const int s = 520;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Shade((x, y) =>
        {
            var dx = x - c;
            var dy = y - c;
            var d = MathF.Sqrt(dx * dx + dy * dy) / c;
            if (d >= 1f) return Color.clear;
            var a = MathF.Atan2(dy, dx);
            var ray = MathF.Max(0f, MathF.Cos(a * 12f));
            var fade = (1 - d) * (1 - d);
            return Color.Hex(0xFFD36B).WithAlpha(0.55f * ray * fade + 0.25f * fade);
        });
        return p.ToSprite("rays");
    });

    /// <summary>A golden trophy for a new best score.</summary>
    public static Sprite Trophy() => Cached("trophy", () =>
    {
        const int s = 128;
        var p = new Painter(s, s);
        var gold = Color.Hex(0xFFC93C);
        var dark = Color.Hex(0xE8A21C);
        p.Ring(28, 44, 16, 8, dark);
        p.Ring(100, 44, 16, 8, dark);
        p.Polygon(gold, new(28, 20), new(100, 20), new(92, 62), new(64, 80), new(36, 62));
        p.RoundRect(56, 76, 16, 20, 3, dark);
        p.RoundRect(38, 94, 52, 16, 4, gold);
        p.Polygon(Color.white.WithAlpha(0.5f), new(40, 26), new(52, 26), new(48, 58), new(42, 54));
        return p.ToSprite("trophy");
    });

    internal static void StarShape(Painter p, float cx, float cy, float r, Color color)
    {
        var pts = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var rr = k % 2 == 0 ? r : r * 0.42f;
            pts[k] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        p.Polygon(color, pts);
    }

    internal static void GemShape(Painter p, float cx, float cy, float k)
    {
        Vector2 V(float x, float y) => new(cx + x * k, cy + y * k);
        p.Polygon(Color.Hex(0x7FE7FF), V(-34, -20), V(34, -20), V(0, 48));
        p.Polygon(Color.Hex(0xBFF4FF), V(-22, -42), V(22, -42), V(34, -20), V(-34, -20));
        p.Polygon(Color.Hex(0x3FB6E0), V(0, -20), V(34, -20), V(0, 48));
    }
}
