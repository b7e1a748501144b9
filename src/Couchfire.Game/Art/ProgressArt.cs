using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>Pictures of the map selection and the skin store: cards, locks, price tags, arrows and the display stand.</summary>
public static class ProgressArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => ArtCache.Once("progress:" + key, make);

    /// <summary>The focus outline of a card: a thick bright rounded rectangle.</summary>
    public static Sprite CardRing(int w, int h) => ArtCache.Get($"progress:cardring{w}x{h}", w, h, "card ring", p =>
    {
        p.RoundRectOutline(2, 2, w - 4, h - 4, 44, 10, Color.white);
        p.RoundRectOutline(14, 14, w - 28, h - 28, 34, 3, Color.white.WithAlpha(0.45f));
    });

    /// <summary>A card face: the panel look with a coloured top band.</summary>
    public static Sprite Card(int w, int h) => ArtCache.Get($"progress:card{w}x{h}", w, h, "card", p =>
    {
        p.RoundRect(0, 0, w, h, 36, Color.Hex(0x131C3E, 0.97f));
        p.Shade((x, y) =>
        {
            var inside = Math.Clamp(0.5f - Painter.RoundRectDistance(x, y, 0, 0, w, h, 36), 0f, 1f);
            var sheen = Math.Clamp(1f - y / (h * 0.5f), 0f, 1f);
            return Color.Hex(0x2A3C7A, 0.5f * sheen * inside);
        });
        p.RoundRectOutline(0, 0, w, h, 36, 4, Color.white.WithAlpha(0.55f));
    });

    /// <summary>A padlock, for a map not yet bought.</summary>
    public static Sprite Padlock() => Cached("padlock", () =>
    {
        const int w = 128, h = 150;
        var p = new Painter(w, h);
        p.Glow(w / 2f, 90, 70, Color.black.WithAlpha(0.5f));
        p.Fill((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(w / 2f, 58)) - 30) - 8 + (y > 64 ? 99 : 0), Color.Hex(0xC9D2EA));
        p.RoundRect(w / 2f - 38, 54, 16, 24, 4, Color.Hex(0xC9D2EA));
        p.RoundRect(w / 2f + 22, 54, 16, 24, 4, Color.Hex(0xC9D2EA));
        p.RoundRect(14, 70, w - 28, 72, 14, Color.Hex(0xFFB23F));
        p.RoundRect(14, 70, w - 28, 20, 10, Color.white.WithAlpha(0.25f));
        p.Circle(w / 2f, 100, 11, Color.Hex(0x5A2A0E));
        p.RoundRect(w / 2f - 5, 100, 10, 26, 4, Color.Hex(0x5A2A0E));
        return p.ToSprite("padlock");
    });

    /// <summary>A check mark in a green disc, for a map owned.</summary>
    public static Sprite Check() => Cached("check", () =>
    {
        const int s = 96;
        var p = new Painter(s, s);
        p.Circle(48, 48, 44, Color.Hex(0x1FAF6B));
        p.Ring(48, 48, 42, 4, Color.white.WithAlpha(0.7f));
        p.Line(new(28, 50), new(42, 64), 10, Color.white);
        p.Line(new(42, 64), new(70, 34), 10, Color.white);
        return p.ToSprite("check");
    });

    /// <summary>A dark translucent tag behind a price.</summary>
    public static Sprite Tag(int w, int h) => ArtCache.Get($"progress:tag{w}x{h}", w, h, "tag", p =>
    {
        p.RoundRect(0, 0, w, h, h / 2f, Color.Hex(0x050814, 0.82f));
        p.RoundRectOutline(0, 0, w, h, h / 2f, 3, Color.Hex(0x7FE7FF, 0.8f));
    });

    /// <summary>The select button of an owned skin: a green pill.</summary>
    public static Sprite GreenButton(int w, int h) => ArtCache.Get($"progress:green{w}x{h}", w, h, "green button", p =>
    {
        p.Shade((x, y) =>
        {
            var inside = Painter.RoundRectDistance(x, y, 0, 0, w, h, h / 2f);
            var c = Color.Lerp(Color.Hex(0x6CF2A4), Color.Hex(0x1FAF6B), y / h);
            return c.WithAlpha(Math.Clamp(0.5f - inside, 0f, 1f));
        });
        p.RoundRect(6, 4, w - 12, h * 0.42f, h / 2.6f, Color.white.WithAlpha(0.2f));
        p.RoundRectOutline(0, 0, w, h, h / 2f, 3, Color.Hex(0xD8FFE8, 0.9f));
    });

    /// <summary>A round arrow button face, pointing left or right.</summary>
    public static Sprite Arrow(bool right) => Cached($"arrow{right}", () =>
    {
        const int s = 180;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Shade((x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(c, c)) - (c - 2);
            var col = Color.Lerp(Palette.Flame, Palette.Ember, y / s);
            return col.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
        });
        p.Ring(c, c, c - 4, 4, Color.Hex(0xFFE2B0, 0.9f));
        var k = right ? 1f : -1f;
        p.Polygon(Color.Hex(0x2A0F08), new(c + k * 38, c), new(c - k * 22, c - 44), new(c - k * 22, c + 44));
        return p.ToSprite(right ? "arrow right" : "arrow left");
    });

    /// <summary>The round focus outline of an arrow button.</summary>
    public static Sprite RoundRing(int s) => ArtCache.Get($"progress:roundring{s}", s, s, "round ring", p =>
    {
        p.Ring(s / 2f, s / 2f, s / 2f - 7, 10, Color.white);
    });

    /// <summary>The display stand under the store's craft: a glowing disc seen from the side.</summary>
    public static Sprite Stand() => Cached("stand", () =>
    {
        const int w = 800, h = 220;
        var p = new Painter(w, h);
        // An oval glow that fades out well inside the picture's edges.
        p.Shade((x, y) =>
        {
            var d = Vector2.Distance(new((x - w / 2f) / (w / 2f), (y - h / 2f) / (h / 2f)), Vector2.Zero);
            var t = Math.Clamp(1f - d, 0f, 1f);
            return Palette.Sky.WithAlpha(0.4f * t * t);
        });
        p.Fill((x, y) => (Vector2.Distance(new((x - w / 2f) / 3.2f, y - 120), Vector2.Zero) - 56), Color.Hex(0x1A2550, 0.95f));
        p.Fill((x, y) => MathF.Abs(Vector2.Distance(new((x - w / 2f) / 3.2f, y - 112), Vector2.Zero) - 52) - 3, Palette.Sky.WithAlpha(0.9f));
        p.Fill((x, y) => (Vector2.Distance(new((x - w / 2f) / 3.2f, y - 112), Vector2.Zero) - 40), Color.Hex(0x4FD1FF, 0.25f));
        return p.ToSprite("stand");
    });
}
