using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The desktop icon: the game's mark on a night tile, painted at each size an icon theme asks for.</summary>
public static class IconArt
{
    /// <summary>The sizes of the icon theme's folders that the game ships (hicolor/NxN/apps).</summary>
    public static readonly int[] Sizes = { 48, 64, 96, 128, 256, 512 };

    /// <summary>The icon as straight-alpha RGBA8, rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 1024 pixels");
        var p = new Painter(size, size);
        float s = size;
        // A small margin, as the theme's other icons have; the corners round like a button's.
        var x0 = s * 0.04f;
        var w = s * 0.92f;
        var r = s * 0.2f;
        p.Shade((x, y) =>
        {
            var cover = Math.Clamp(0.5f - Painter.RoundRectDistance(x, y, x0, x0, w, w, r), 0f, 1f);
            return Color.Lerp(Palette.Dusk, Palette.Night, (y - x0) / w).WithAlpha(cover);
        });
        p.RoundRectOutline(x0, x0, w, w, r, MathF.Max(1f, s * 0.014f), Palette.PanelEdge);
        // A few stars of the night sky, kept clear of the mark.
        foreach (var (sx, sy, sr) in new[] { (0.72f, 0.2f, 0.012f), (0.83f, 0.31f, 0.008f), (0.24f, 0.22f, 0.009f), (0.62f, 0.8f, 0.008f) })
            p.Circle(s * sx, s * sy, MathF.Max(0.8f, s * sr), Palette.Ink.WithAlpha(0.85f));
        // The 256-pixel mark fills most of the tile.
        var k = s * 0.86f / 256f;
        UiArt.Mark(p, k, new Vector2(s / 2 - 128 * k, s / 2 - 128 * k));
        return p.ToBytes();
    }
}
