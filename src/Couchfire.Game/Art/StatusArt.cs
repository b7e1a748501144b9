using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>Small state marks of the menus: dots, hollow badges, crosses.</summary>
public static class StatusArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => ArtCache.Once("status:" + key, make);

    /// <summary>A plain white disc, tinted by its image.</summary>
    public static Sprite Dot() => Cached("dot", () =>
    {
        const int s = 64;
        var p = new Painter(s, s);
        p.Circle(s / 2f, s / 2f, s / 2f - 2, Color.white);
        return p.ToSprite("dot");
    });

    /// <summary>A seat nobody has taken: a dashed-looking hollow ring on a dark disc.</summary>
    public static Sprite EmptyBadge() => Cached("emptybadge", () =>
    {
        const int s = 96;
        var p = new Painter(s, s);
        p.Circle(s / 2f, s / 2f, s / 2f - 2, Color.Hex(0x1B2447));
        p.Ring(s / 2f, s / 2f, s / 2f - 5, 4, Color.Hex(0x7A86B0));
        return p.ToSprite("empty badge");
    });

    /// <summary>A switched-off pill: flat grey, no warm glow, so "off" reads from across the room.</summary>
    public static Sprite OffButton(int w, int h) => ArtCache.Get($"status:offbutton{w}x{h}", w, h, "off button", p =>
    {
        p.Shade((x, y) =>
        {
            var inside = Painter.RoundRectDistance(x, y, 0, 0, w, h, h / 2f);
            var c = Color.Lerp(Color.Hex(0x8A90A6), Color.Hex(0x5C6278), y / h);
            return c.WithAlpha(Math.Clamp(0.5f - inside, 0f, 1f));
        });
        p.RoundRectOutline(0, 0, w, h, h / 2f, 3, Color.Hex(0xC9CEDD, 0.9f));
    });
}
