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
}
