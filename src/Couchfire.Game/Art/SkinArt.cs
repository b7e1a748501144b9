using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// The six craft skins, nose to the right, each with its own silhouette: a delta fighter, a wide
/// manta, a forward-swept hornet, a ringed pod, a needle-nosed raptor and a twin-hull catamaran.
/// </summary>
public static class SkinArt
{
    public const int Count = 6;
    /// <summary>Pixel size of a craft sprite; at 100 pixels per unit it is 2 by 1.1 world units.</summary>
    public const int Width = 200;
    public const int Height = 110;

    public static readonly string[] Names = { "Falcon", "Manta", "Hornet", "Halo", "Raptor", "Twin Hull" };

    /// <summary>The main colour of each skin, for store frames and the exhaust.</summary>
    public static readonly Color[] Accent =
    {
        Color.Hex(0xFF8A2C), Color.Hex(0x2CE5C8), Color.Hex(0xFFD93C), Color.Hex(0xB57BFF), Color.Hex(0xFF4646), Color.Hex(0x6CFF5C),
    };

    /// <summary>The world sprite of a skin (also used as its thumbnail).</summary>
    public static Sprite Craft(int skin)
    {
        var n = Math.Clamp(skin, 0, Count - 1);
        return ArtCache.Once("skin:" + n, () => Paint(n));
    }

    public static Sprite[] All() => Enumerable.Range(0, Count).Select(Craft).ToArray();

    private static Sprite Paint(int skin)
    {
        var p = new Painter(Width, Height);
        var accent = Accent[skin];
        var hull = Color.Hex(0xE9EEF7);
        var dark = Color.Hex(0x2A3150);
        var glass = Color.Hex(0x5FE3FF);
        const float cy = Height / 2f;
        Vector2 V(float x, float y) => new(x, y);
        switch (skin)
        {
            case 0: // Falcon: swept delta with a tall fin
                p.Glow(26, cy, 30, accent.WithAlpha(0.55f));
                p.Polygon(dark, V(40, cy), V(110, 14), V(130, 18), V(112, cy));
                p.Polygon(dark, V(40, cy), V(110, Height - 14), V(130, Height - 18), V(112, cy));
                p.Polygon(hull, V(196, cy), V(120, cy - 17), V(34, cy - 12), V(24, cy), V(34, cy + 12), V(120, cy + 17));
                p.Polygon(accent, V(100, cy - 15), V(120, cy - 17), V(60, cy - 40), V(46, cy - 40));
                p.Polygon(accent, V(40, cy + 4), V(150, cy + 6), V(196, cy), V(150, cy + 14), V(40, cy + 12));
                p.Polygon(glass, V(150, cy - 12), V(178, cy - 4), V(150, cy - 2));
                break;
            case 1: // Manta: a wide flat ray, wings reaching far up and down
                p.Glow(30, cy, 26, accent.WithAlpha(0.5f));
                p.Polygon(accent, V(190, cy), V(120, 6), V(96, 4), V(60, cy - 10), V(30, cy), V(60, cy + 10), V(96, Height - 4), V(120, Height - 6));
                p.Polygon(Color.Hex(0x0E5E57), V(150, cy), V(110, 18), V(80, cy), V(110, Height - 18));
                p.Polygon(hull, V(182, cy), V(130, cy - 10), V(40, cy - 5), V(40, cy + 5), V(130, cy + 10));
                p.Circle(146, cy, 7, glass);
                p.Polygon(dark, V(30, cy - 3), V(4, cy - 14), V(10, cy), V(4, cy + 14), V(30, cy + 3));
                break;
            case 2: // Hornet: forward-swept wings and twin tails, striped body
                p.Glow(24, cy - 14, 18, accent.WithAlpha(0.5f));
                p.Glow(24, cy + 14, 18, accent.WithAlpha(0.5f));
                p.Polygon(dark, V(80, cy), V(150, 8), V(160, 12), V(118, cy));
                p.Polygon(dark, V(80, cy), V(150, Height - 8), V(160, Height - 12), V(118, cy));
                p.Polygon(dark, V(30, cy - 8), V(18, cy - 34), V(34, cy - 34), V(56, cy - 8));
                p.Polygon(dark, V(30, cy + 8), V(18, cy + 34), V(34, cy + 34), V(56, cy + 8));
                p.RoundRect(26, cy - 14, 150, 28, 14, accent);
                for (var x = 60; x < 150; x += 24) p.RoundRect(x, cy - 14, 10, 28, 3, dark);
                p.Polygon(accent, V(176, cy - 10), V(198, cy), V(176, cy + 10));
                p.RoundRect(150, cy - 9, 22, 10, 5, glass);
                break;
            case 3: // Halo: a round pod inside a glowing ring
                p.Glow(44, cy, 26, accent.WithAlpha(0.6f));
                p.Fill((x, y) => MathF.Abs(Vector2.Distance(new((x - 112) * 0.75f, y - cy), Vector2.Zero) - 40) - 5, accent, 50, 0, 175, Height);
                p.Circle(112, cy, 30, hull);
                p.Circle(120, cy - 4, 15, glass);
                p.Circle(124, cy - 8, 5, Color.white.WithAlpha(0.8f));
                p.Polygon(dark, V(84, cy - 10), V(50, cy - 6), V(50, cy + 6), V(84, cy + 10));
                p.Polygon(accent, V(140, cy + 14), V(190, cy + 4), V(190, cy + 10), V(140, cy + 22));
                break;
            case 4: // Raptor: long needle nose, canards and a big swept tail
                p.Glow(22, cy, 24, accent.WithAlpha(0.55f));
                p.Polygon(hull, V(198, cy), V(110, cy - 8), V(34, cy - 12), V(26, cy), V(34, cy + 12), V(110, cy + 8));
                p.Polygon(accent, V(60, cy - 10), V(36, cy - 48), V(20, cy - 48), V(34, cy - 10));
                p.Polygon(accent, V(60, cy + 10), V(36, cy + 48), V(20, cy + 48), V(34, cy + 10));
                p.Polygon(dark, V(120, cy - 7), V(104, cy - 26), V(96, cy - 26), V(100, cy - 7));
                p.Polygon(dark, V(120, cy + 7), V(104, cy + 26), V(96, cy + 26), V(100, cy + 7));
                p.Polygon(accent, V(110, cy + 2), V(198, cy), V(110, cy + 6));
                p.Polygon(glass, V(130, cy - 7), V(158, cy - 3), V(130, cy));
                break;
            default: // Twin Hull: two pods joined by a wing, a cockpit between
                p.Glow(24, cy - 28, 16, accent.WithAlpha(0.55f));
                p.Glow(24, cy + 28, 16, accent.WithAlpha(0.55f));
                p.Polygon(dark, V(60, cy - 26), V(130, cy - 6), V(130, cy + 6), V(60, cy + 26));
                p.RoundRect(28, cy - 40, 140, 24, 12, hull);
                p.RoundRect(28, cy + 16, 140, 24, 12, hull);
                p.Polygon(accent, V(160, cy - 40), V(192, cy - 28), V(160, cy - 16));
                p.Polygon(accent, V(160, cy + 16), V(192, cy + 28), V(160, cy + 40));
                p.RoundRect(40, cy - 32, 90, 8, 4, accent);
                p.RoundRect(40, cy + 24, 90, 8, 4, accent);
                p.Circle(128, cy, 12, glass);
                break;
        }
        return Sprite.Create(p.ToTexture(Names[skin]));
    }
}
