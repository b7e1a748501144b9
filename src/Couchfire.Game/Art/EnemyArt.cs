using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// The enemies, nose to the left, and the small things of the battlefield: bullets and pickups.
/// Each enemy kind has its own shape and colour so it reads at a glance: a red dart that only
/// flies, a green saw blade that spins, a violet gunship that fires, and a grey armoured pod that
/// cracks with every hit.
/// </summary>
public static class EnemyArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => ArtCache.Once("enemy:" + key, make);

    public static readonly Color DartColor = Color.Hex(0xFF3B4E);
    public static readonly Color SawColor = Color.Hex(0x8CFF3C);
    public static readonly Color GunshipColor = Color.Hex(0xC06BFF);
    public static readonly Color ArmourColor = Color.Hex(0xFFB13C);

    /// <summary>A swept dart with a glowing eye.</summary>
    public static Sprite Dart() => Cached("dart", () =>
    {
        const int w = 150, h = 90;
        const float cy = h / 2f;
        var p = new Painter(w, h);
        p.Glow(140, cy, 22, DartColor.WithAlpha(0.6f));
        p.Polygon(Color.Hex(0x3A0A18), new(30, cy), new(120, 6), new(140, 8), new(110, cy), new(140, h - 8), new(120, h - 6));
        p.Polygon(DartColor, new(4, cy), new(70, cy - 16), new(138, cy - 10), new(126, cy), new(138, cy + 10), new(70, cy + 16));
        p.Polygon(Color.Hex(0xFF8C96), new(4, cy), new(70, cy - 16), new(100, cy - 10), new(40, cy - 2));
        p.Glow(48, cy, 16, Color.Hex(0xFFF36B, 0.8f));
        p.Circle(48, cy, 6, Color.Hex(0xFFFBD0));
        return Sprite.Create(p.ToTexture("dart"));
    });

    /// <summary>A saw blade with eight teeth and a hot core; it spins in flight.</summary>
    public static Sprite Saw() => Cached("saw", () =>
    {
        const int s = 120;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Glow(c, c, 60, SawColor.WithAlpha(0.35f));
        var pts = new Vector2[16];
        for (var k = 0; k < 16; k++)
        {
            var a = k * MathF.PI / 8;
            var r = k % 2 == 0 ? 56f : 34f;
            // Teeth lean the same way, so the spin reads.
            var lean = k % 2 == 0 ? 0.18f : 0f;
            pts[k] = new Vector2(c + r * MathF.Cos(a + lean), c + r * MathF.Sin(a + lean));
        }
        p.Polygon(Color.Hex(0x2E5A12), pts);
        p.Circle(c, c, 34, SawColor);
        p.Ring(c, c, 26, 4, Color.Hex(0x2E5A12));
        p.Circle(c, c, 14, Color.Hex(0xFFF36B));
        p.Circle(c, c, 6, Color.Hex(0x2E5A12));
        return Sprite.Create(p.ToTexture("saw"));
    });

    /// <summary>A chunky gunship with a cannon pointing forward.</summary>
    public static Sprite Gunship() => Cached("gunship", () =>
    {
        const int w = 170, h = 110;
        const float cy = h / 2f;
        var p = new Painter(w, h);
        p.Glow(160, cy - 22, 18, GunshipColor.WithAlpha(0.6f));
        p.Glow(160, cy + 22, 18, GunshipColor.WithAlpha(0.6f));
        p.RoundRect(4, cy - 7, 56, 14, 4, Color.Hex(0x2A1640));
        p.RoundRect(0, cy - 9, 12, 18, 3, Color.Hex(0xFF6BD5));
        p.Polygon(GunshipColor, new(40, cy - 20), new(90, cy - 44), new(160, cy - 40), new(166, cy), new(160, cy + 40), new(90, cy + 44), new(40, cy + 20));
        p.Polygon(Color.Hex(0x5A2C8A), new(90, cy - 44), new(160, cy - 40), new(150, cy - 28), new(96, cy - 30));
        p.Polygon(Color.Hex(0x5A2C8A), new(90, cy + 44), new(160, cy + 40), new(150, cy + 28), new(96, cy + 30));
        p.RoundRect(70, cy - 14, 46, 28, 12, Color.Hex(0xFF6BD5));
        p.RoundRect(78, cy - 9, 20, 10, 5, Color.white.WithAlpha(0.7f));
        return Sprite.Create(p.ToTexture("gunship"));
    });

    /// <summary>The armoured pod in three states: whole, cracked, nearly broken.</summary>
    public static Sprite Armour(int hitsTaken)
    {
        var damage = Math.Clamp(hitsTaken, 0, 2);
        return ArtCache.Get($"enemy:armour{damage}", ArmourW, ArmourH, $"armour {damage}", p => PaintArmour(p, damage));
    }

    private const int ArmourW = 170, ArmourH = 140;

    private static void PaintArmour(Painter p, int damage)
    {
        const int w = ArmourW, h = ArmourH;
        const float cx = w / 2f, cy = h / 2f;
        p.Glow(cx, cy, 80, ArmourColor.WithAlpha(0.25f + 0.15f * damage));
        var hex = new Vector2[6];
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.PI / 3;
            hex[k] = new Vector2(cx + 76 * MathF.Cos(a), cy + 62 * MathF.Sin(a));
        }
        p.Polygon(Color.Hex(0x3E4350), hex);
        // Armour plates: all three whole, then one gone, then two.
        var plate = Color.Hex(0x9AA3B5);
        if (damage < 2) p.Polygon(plate, new(cx - 60, cy - 6), new(cx - 36, cy - 50), new(cx + 4, cy - 50), new(cx - 16, cy - 6));
        if (damage < 1) p.Polygon(plate, new(cx + 10, cy - 50), new(cx + 36, cy - 50), new(cx + 62, cy - 6), new(cx + 30, cy - 6));
        p.Polygon(plate, new(cx - 60, cy + 6), new(cx - 36, cy + 50), new(cx + 36, cy + 50), new(cx + 60, cy + 6));
        p.Circle(cx, cy, 22, ArmourColor);
        p.Circle(cx, cy, 11, Color.Hex(0xFFF1C2));
        if (damage >= 1)
        {
            p.Line(new(cx - 10, cy + 10), new(cx - 40, cy + 46), 4, Color.Hex(0x1A1D24));
            p.Line(new(cx - 28, cy + 30), new(cx - 8, cy + 44), 3, Color.Hex(0x1A1D24));
            p.Glow(cx + 30, cy - 30, 26, Color.Hex(0xFF5A2C, 0.6f));
        }
        if (damage >= 2)
        {
            p.Line(new(cx + 14, cy + 8), new(cx + 44, cy + 44), 4, Color.Hex(0x1A1D24));
            p.Glow(cx - 30, cy - 30, 30, Color.Hex(0xFF5A2C, 0.7f));
        }
    }

    /// <summary>The player's bolt: a hot cyan streak.</summary>
    public static Sprite PlayerBolt() => Cached("bolt", () =>
    {
        const int w = 90, h = 30;
        var p = new Painter(w, h);
        p.Glow(60, h / 2f, 30, Color.Hex(0x5FE3FF, 0.6f));
        p.RoundRect(6, h / 2f - 5, 80, 10, 5, Color.Hex(0x5FE3FF));
        p.RoundRect(30, h / 2f - 3, 56, 6, 3, Color.white);
        return Sprite.Create(p.ToTexture("bolt"));
    });

    /// <summary>An enemy shot: a red-orange orb with a hot centre.</summary>
    public static Sprite EnemyOrb() => Cached("orb", () =>
    {
        const int s = 48;
        var p = new Painter(s, s);
        p.Glow(s / 2f, s / 2f, 24, Color.Hex(0xFF3B2C, 0.8f));
        p.Circle(s / 2f, s / 2f, 11, Color.Hex(0xFF6B2C));
        p.Circle(s / 2f, s / 2f, 6, Color.Hex(0xFFF1A0));
        return Sprite.Create(p.ToTexture("orb"));
    });

    /// <summary>The diamond pickup: a cut gem with a glint.</summary>
    public static Sprite Diamond() => Cached("diamond", () =>
    {
        const int s = 96;
        var p = new Painter(s, s);
        p.Glow(48, 48, 48, Color.Hex(0x5FE3FF, 0.45f));
        p.Polygon(Color.Hex(0x7FE7FF), new(16, 36), new(80, 36), new(48, 88));
        p.Polygon(Color.Hex(0xCFF8FF), new(28, 16), new(68, 16), new(80, 36), new(16, 36));
        p.Polygon(Color.Hex(0x2FA6D8), new(48, 36), new(80, 36), new(48, 88));
        p.Polygon(Color.white.WithAlpha(0.9f), new(34, 20), new(46, 20), new(40, 32));
        return Sprite.Create(p.ToTexture("diamond pickup"));
    });

    /// <summary>The star pickup: a gold star with a soft halo.</summary>
    public static Sprite Star() => Cached("starpickup", () =>
    {
        const int s = 96;
        var p = new Painter(s, s);
        p.Glow(48, 48, 48, Color.Hex(0xFFC93C, 0.5f));
        var pts = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 40f : 17f;
            pts[k] = new Vector2(48 + r * MathF.Cos(a), 50 + r * MathF.Sin(a));
        }
        p.Polygon(Color.Hex(0xFFC93C), pts);
        p.Polygon(Color.Hex(0xFFF1A0), pts[0], pts[1], new Vector2(48, 50), pts[9]);
        return Sprite.Create(p.ToTexture("star pickup"));
    });
}
