using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The game scene's HUD pieces: the top shade, the hold arrows and the fire button.</summary>
public static class HudArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => ArtCache.Once("hud:" + key, make);

    /// <summary>Dark at the top, clear at the bottom; stretched across the screen.</summary>
    public static Sprite TopShade() => Cached("topshade", () =>
    {
        const int w = 8, h = 140;
        var p = new Painter(w, h);
        p.Shade((_, y) => Color.Hex(0x050814, 0.75f * (1 - y / h) * (1 - y / h)));
        return Sprite.Create(p.ToTexture("top shade"));
    });

    /// <summary>A round glassy button with a chevron up or down.</summary>
    public static Sprite Arrow(bool up) => Cached($"arrow{up}", () =>
    {
        const int s = 150;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Circle(c, c, 70, Color.Hex(0x111936, 0.85f));
        p.Ring(c, c, 68, 5, Palette.Sky);
        var d = up ? -1f : 1f;
        p.Polygon(Palette.Ink, new(c - 36, c - d * 14), new(c, c + d * 26), new(c + 36, c - d * 14), new(c + 36, c - d * 30), new(c, c + d * 8), new(c - 36, c - d * 30));
        return Sprite.Create(p.ToTexture(up ? "hold up" : "hold down"));
    });

    /// <summary>The big warm fire button.</summary>
    public static Sprite FireButton() => Cached("fire", () =>
    {
        const int s = 220;
        const float c = s / 2f;
        var p = new Painter(s, s);
        p.Glow(c, c, 110, Palette.Ember.WithAlpha(0.55f));
        p.Shade((x, y) =>
        {
            var inside = Math.Clamp(0.5f - (Vector2.Distance(new(x, y), new(c, c)) - 92), 0f, 1f);
            return Color.Lerp(Palette.Flame, Palette.Ember, y / s).WithAlpha(inside);
        });
        p.Ring(c, c, 92, 5, Color.Hex(0xFFE2B0, 0.95f));
        p.Fill((x, y) => Vector2.Distance(new(x, y), new(c - 20, c - 40)) - 34, Color.white.WithAlpha(0.18f));
        return Sprite.Create(p.ToTexture("fire button"));
    });
}
