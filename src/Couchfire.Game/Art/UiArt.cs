/*
 * Paints the menu pictures from simple shapes. Each public method gives ArtCache.Get a key, a
 * pixel size, a name and a callback that draws on a Painter; whatever changes the picture, such as
 * size or an on/off state, must be part of the key, or two pictures would share one entry.
 * Coordinates are pixels with y growing downwards, and later shapes cover earlier ones, so the
 * order of calls in a callback matters. Shapes given as functions return a signed distance,
 * negative inside the shape.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>Sprites of the menus, painted once per size off the frame loop and kept (see <see cref="ArtCache"/>).</summary>
public static class UiArt
{
    /// <summary>A dark glassy panel with a thin glowing edge.</summary>
    public static Sprite Panel(int w, int h) => ArtCache.Get($"panel{w}x{h}", w, h, "panel", p =>
    {
        p.RoundRect(0, 0, w, h, 36, Palette.PanelFill);
        // A soft sheen from the top edge down to 60% of the height.
        p.Shade((x, y) =>
        {
            // Turns the distance to the edge into coverage: 1 from half a pixel inside, 0.5 on the
            // edge, 0 from half a pixel outside. This keeps the sheen within the round corners and
            // smooths its rim.
            var inside = Math.Clamp(0.5f - Painter.RoundRectDistance(x, y, 0, 0, w, h, 36), 0f, 1f);
            var sheen = Math.Clamp(1f - y / (h * 0.6f), 0f, 1f);
            // Squaring makes the sheen fade faster near the top. With h = 500, sheen is 0.5 at y =
            // 150, so the alpha is 0.45 * 0.25, about 0.11. From y = 300 it is 0, so the bounds
            // below leave those rows out.
            return Color.Hex(0x2A3C7A, 0.45f * sheen * sheen * inside);
        }, 0, 0, w, (int)MathF.Ceiling(h * 0.6f) + 1);
        // Drawn last so that the sheen does not tint the edge.
        p.RoundRectOutline(0, 0, w, h, 36, 3, Palette.PanelEdge);
    });

    /// <summary>A warm pill button; state tints are applied by the button.</summary>
    public static Sprite Button(int w, int h) => ArtCache.Get($"button{w}x{h}", w, h, "button", p =>
    {
        // A corner radius of half the height makes the ends full half circles. The colour runs
        // from Flame at the top to Ember at the bottom.
        p.Shade((x, y) =>
        {
            var inside = Painter.RoundRectDistance(x, y, 0, 0, w, h, h / 2f);
            var c = Color.Lerp(Palette.Flame, Palette.Ember, y / h);
            return c.WithAlpha(Math.Clamp(0.5f - inside, 0f, 1f));
        });
        // A gloss over the upper part: on a button 100 high it covers y = 4 to 46. The button must
        // be wider than 12 pixels for it to have a width.
        p.RoundRect(6, 4, w - 12, h * 0.42f, h / 2.6f, Color.white.WithAlpha(0.18f));
        p.RoundRectOutline(0, 0, w, h, h / 2f, 3, Color.Hex(0xFFE2B0, 0.9f));
    });

    /// <summary>The night-sky backdrop behind the menus: stars, a ringed planet and far hills.</summary>
    public static Sprite Backdrop()
    {
        const int w = 960, h = 540;
        return ArtCache.Get("backdrop", w, h, "backdrop", p =>
        {
            p.Shade((_, y) =>
            {
                var t = y / h;
                // Both branches give Dusk at t = 0.7, so no seam shows. At t = 0.85 the lower
                // blend is halfway.
                return t < 0.7f ? Color.Lerp(Palette.Night, Palette.Dusk, t / 0.7f) : Color.Lerp(Palette.Dusk, Color.Hex(0x8A3A4A), (t - 0.7f) / 0.3f);
            });
            // The fixed seed gives the same sky each time. The stars share one random sequence, so
            // an extra draw in the loop would move the stars after it.
            var rng = new Random(7);
            for (var i = 0; i < 260; i++)
            {
                var x = rng.NextSingle() * w;
                // Keeps the stars in the upper three quarters, above y = 405.
                var y = rng.NextSingle() * h * 0.75f;
                // About one star in ten is drawn larger.
                var r = rng.NextSingle() < 0.1f ? 1.6f : 0.8f;
                p.Circle(x, y, r, Color.white.WithAlpha(0.35f + rng.NextSingle() * 0.6f));
            }
            p.Glow(720, 150, 170, Color.Hex(0x6A4CFF, 0.35f));
            p.Circle(720, 150, 62, Color.Hex(0x3B2F7A));
            // The lighter disc sits 20 left of and 18 above the planet's centre, so the darker one
            // shows at the lower right as shade. The last four numbers are the corners of the area
            // painted and must enclose the disc, which spans 642 to 758 by 74 to 190.
            p.Fill((x, y) => Vector2.Distance(new(x, y), new(700, 132)) - 58, Color.Hex(0x5A4BB0, 0.8f), 640, 70, 790, 220);
            // Scaling x and y before measuring turns a circle into a flat ellipse: radius 40
            // becomes about 114 pixels across (40 / 0.35) and 25 down (40 / 1.6). The band is
            // scaled too, so it is thicker at the sides than at the top and bottom.
            p.Fill((x, y) => MathF.Abs(Vector2.Distance(new((x - 720) * 0.35f, (y - 150) * 1.6f), Vector2.Zero) - 40) - 2.2f,
                Color.Hex(0xC9B8FF, 0.8f), 560, 110, 880, 190);
            // Centred 20 pixels below the picture, so only the upper part of the glow shows, like
            // light from behind the hills.
            p.Glow(480, 560, 520, Color.Hex(0xFF6B2C, 0.35f));
            // The far ridge goes first. Its points lie between y = 370 and 407 and the near
            // ridge's between 425 and 454, so the near one leaves a strip of it visible.
            p.Polygon(Color.Hex(0x1A1036), Hills(w, h, 0.78f, 36, 3));
            p.Polygon(Color.Hex(0x0E0922), Hills(w, h, 0.86f, 28, 11));
        });
    }

    /// <summary>
    /// Returns a closed outline: the bottom left corner, the ridge from left to right, then the
    /// bottom right corner. The same seed gives the same ridge.
    /// </summary>
    private static Vector2[] Hills(int w, int h, float baseline, float amplitude, int seed)
    {
        var rng = new Random(seed);
        var pts = new List<Vector2> { new(0, h) };
        // The last ridge point lands on the right edge only when w is a multiple of 48, as 960 is.
        // With another width the ridge would slope down to the corner from its last point.
        for (var x = 0; x <= w; x += 48)
            pts.Add(new Vector2(x, h * baseline - amplitude * (0.4f + rng.NextSingle())));
        pts.Add(new Vector2(w, h));
        return pts.ToArray();
    }

    /// <summary>The game's mark: a swept craft trailing fire.</summary>
    public static Sprite Logo()
    {
        const int s = 256;
        return ArtCache.Get("logo", s, s, "logo", p => Mark(p, 1f, Vector2.Zero));
    }

    /// <summary>The mark on a 256-pixel square, scaled by <paramref name="k"/> and moved by <paramref name="at"/> (the logo, the desktop icon).</summary>
    internal static void Mark(Painter p, float k, Vector2 at)
    {
        // Scales first, then moves: with k = 0.5 and at = (10, 10), the point (20, 128) lands on
        // (20, 74).
        Vector2 V(float x, float y) => at + new Vector2(x, y) * k;
        // Painter.Glow takes plain numbers, so the scaling is written out here. The radius is
        // scaled but not moved.
        p.Glow(at.X + 110 * k, at.Y + 128 * k, 120 * k, Palette.Ember.WithAlpha(0.45f));
        // The outer flame, the inner flame and then the hull, each covering part of the one
        // before. The mark is mirrored about y = 128, so a change above that line needs its twin
        // below.
        p.Polygon(Palette.Flame, V(20, 128), V(92, 100), V(80, 128), V(92, 156));
        p.Polygon(Palette.Ember, V(44, 128), V(96, 112), V(88, 128), V(96, 144));
        p.Polygon(Palette.Ink, V(240, 128), V(120, 88), V(88, 98), V(104, 128), V(88, 158), V(120, 168));
        p.Polygon(Palette.Sky, V(150, 118), V(196, 124), V(196, 132), V(150, 138));
        p.Polygon(Color.Hex(0x9AA6C8), V(120, 88), V(150, 50), V(168, 54), V(150, 104));
        p.Polygon(Color.Hex(0x9AA6C8), V(120, 168), V(150, 206), V(168, 202), V(150, 152));
    }

    /// <summary>A phone held sideways, showing the controller's pad and buttons.</summary>
    public static Sprite Phone()
    {
        const int w = 420, h = 240;
        return ArtCache.Get("phone", w, h, "phone", p =>
        {
            p.RoundRect(0, 0, w, h, 40, Color.Hex(0x1A1F36));
            p.RoundRectOutline(0, 0, w, h, 40, 5, Color.Hex(0x8A93B8));
            p.RoundRect(34, 22, w - 68, h - 44, 16, Color.Hex(0x24305E));
            // Pad
            p.RoundRect(86, 104, 88, 32, 8, Palette.Sky);
            // Both bars of the pad are centred on (130, 120), which makes an even cross.
            p.RoundRect(114, 76, 32, 88, 8, Palette.Sky);
            // Buttons
            p.Circle(290, 100, 22, Palette.Ember);
            p.Circle(336, 140, 22, Palette.Flame);
            // Sits in the 34-pixel border to the right of the screen area.
            p.Circle(w - 18, h / 2f, 6, Color.Hex(0x8A93B8));
        });
    }

    /// <summary>The frame in which the pairing code appears, with corner marks of a scanner.</summary>
    public static Sprite CodeFrame(int s) => ArtCache.Get($"codeframe{s}", s, s, "codeframe", p =>
    {
        p.RoundRect(0, 0, s, s, 28, Color.Hex(0xF4F1EA));
        var m = 22f;
        // The arms grow with the frame while the inset m stays at 22 pixels.
        var l = s * 0.18f;
        var ink = Color.Hex(0x111936);
        // Each entry is a corner and the directions that lead inwards from it. With s = 400 the
        // top right corner is (378, 22), and its arms run 72 pixels, left to x = 306 and down to y
        // = 94.
        foreach (var (cx, cy, dx, dy) in new[] { (m, m, 1, 1), (s - m, m, -1, 1), (m, s - m, 1, -1), (s - m, s - m, -1, -1) })
        {
            p.Line(new(cx, cy), new(cx + dx * l, cy), 10, ink);
            p.Line(new(cx, cy), new(cx, cy + dy * l), 10, ink);
        }
    });

    /// <summary>A round badge for numbered steps.</summary>
    public static Sprite Badge()
    {
        const int s = 96;
        return ArtCache.Get("badge", s, s, "badge", p =>
        {
            // No number is painted, so one picture serves each step.
            p.Circle(s / 2f, s / 2f, s / 2f - 2, Palette.Ember);
            p.Ring(s / 2f, s / 2f, s / 2f - 4, 4, Color.Hex(0xFFE2B0));
        });
    }

    /// <summary>The outline drawn round the focused button: bright, thick, readable across a room.</summary>
    public static Sprite FocusRing(int w, int h) => ArtCache.Get($"focus{w}x{h}", w, h, "focus", p =>
    {
        // The radius is half the height left after the inset, so the ring keeps the pill shape of
        // the button. At h = 100 the two lines have radii 48 and 40.
        p.RoundRectOutline(2, 2, w - 4, h - 4, (h - 4) / 2f, 8, Color.white);
        p.RoundRectOutline(10, 10, w - 20, h - 20, (h - 20) / 2f, 3, Color.white.WithAlpha(0.45f));
    });

    /// <summary>A speaker, with sound waves when on and a cross when off.</summary>
    public static Sprite Speaker(bool on)
    {
        const int s = 96;
        return ArtCache.Get($"speaker{on}", s, s, on ? "speaker on" : "speaker off", p =>
        {
            var ink = Color.Hex(0x2A0F08);
            p.RoundRect(14, 36, 18, 24, 3, ink);
            p.Polygon(ink, new(30, 38), new(52, 20), new(52, 76), new(30, 58));
            if (on)
            {
                // Adding 99 puts the points left of x = 58 far outside the shape, which cuts the
                // circle down to the arc in front of the cone. The second wave does the same from
                // x = 62.
                p.Fill((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(50, 48)) - 16) - 3 + (x < 58 ? 99 : 0), ink);
                p.Fill((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(50, 48)) - 30) - 3 + (x < 62 ? 99 : 0), ink);
            }
            else
            {
                // The cross takes the space of the waves, to the right of the cone that ends at x
                // = 52.
                p.Line(new(62, 34), new(86, 62), 7, Color.Hex(0xB3261E));
                p.Line(new(86, 34), new(62, 62), 7, Color.Hex(0xB3261E));
            }
        });
    }

    /// <summary>A note, with a cross when the music is off.</summary>
    public static Sprite Note(bool on)
    {
        const int s = 96;
        return ArtCache.Get($"note{on}", s, s, on ? "note on" : "note off", p =>
        {
            var ink = Color.Hex(0x2A0F08);
            p.Circle(30, 70, 12, ink);
            p.Circle(66, 62, 12, ink);
            // Each stem ends at the height of its note head's centre and overlaps the head's right
            // side, so no gap shows.
            p.RoundRect(38, 18, 6, 52, 2, ink);
            p.RoundRect(74, 12, 6, 50, 2, ink);
            // The beam rises 8 pixels to the right, in step with the higher second note.
            p.Polygon(ink, new(38, 18), new(80, 10), new(80, 24), new(38, 32));
            if (!on)
            {
                p.Line(new(14, 14), new(86, 86), 7, Color.Hex(0xB3261E));
            }
        });
    }

    /// <summary>A cut gem, for diamonds.</summary>
    public static Sprite Gem()
    {
        const int s = 128;
        return ArtCache.Get("gem", s, s, "gem", p =>
        {
            p.Glow(64, 64, 64, Palette.Sky.WithAlpha(0.35f));
            p.Polygon(Color.Hex(0x7FE7FF), new(30, 44), new(98, 44), new(64, 112));
            p.Polygon(Color.Hex(0xBFF4FF), new(42, 22), new(86, 22), new(98, 44), new(30, 44));
            // Covers the right half of the lower triangle with a darker blue, so it has to come
            // after that triangle.
            p.Polygon(Color.Hex(0x3FB6E0), new(64, 44), new(98, 44), new(64, 112));
        });
    }

    /// <summary>A gold star, for the star currency.</summary>
    public static Sprite Star()
    {
        const int s = 128;
        return ArtCache.Get("star", s, s, "star", p =>
        {
            p.Glow(64, 64, 64, Palette.Flame.WithAlpha(0.35f));
            var pts = new Vector2[10];
            for (var k = 0; k < 10; k++)
            {
                // Starts straight up, as y grows downwards, and goes on in steps of 36 degrees.
                // Even points use the outer radius and odd ones the inner; k = 0 gives (64, 12).
                var a = -MathF.PI / 2 + k * MathF.PI / 5;
                var r = k % 2 == 0 ? 54f : 22f;
                pts[k] = new Vector2(64 + r * MathF.Cos(a), 66 + r * MathF.Sin(a));
            }
            p.Polygon(Color.Hex(0xFFC93C), pts);
        });
    }

    /// <summary>A spinner ring with a bright head.</summary>
    public static Sprite Ring()
    {
        const int s = 128;
        return ArtCache.Get("ring", s, s, "ring", p =>
        {
            p.Ring(s / 2f, s / 2f, 48, 12, Color.white.WithAlpha(0.2f));
            p.Fill((x, y) =>
            {
                // The same band as the faint ring beneath: radius 48, 6 pixels to each side.
                var d = MathF.Abs(Vector2.Distance(new(x, y), new(s / 2f, s / 2f)) - 48) - 6;
                var angle = MathF.Atan2(y - s / 2f, x - s / 2f);
                // Keeps an arc of about 126 degrees, from the right round through the bottom; 99
                // counts as outside. Atan2 jumps at the left, between pi and -pi, and this range
                // stays clear of that.
                return angle is > 0 and < 2.2f ? d : 99;
            }, Palette.Sky);
        });
    }

    /// <summary>Five stars in a row, for ratings; a horizontal fill shows part of them.</summary>
    public static Sprite Stars(int w, int h) => ArtCache.Get($"stars{w}x{h}", w, h, "stars", p =>
    {
        // The tighter of height and width sets the size, less 2 pixels of margin. At 500 by 80 it
        // is min(38, 48) = 38. The picture must be over 20 wide and 4 high for a positive radius.
        var r = MathF.Min(h / 2f - 2, w / 10f - 2);
        for (var i = 0; i < 5; i++)
        {
            // Each star is centred in its own fifth of the width, so a fill of 60% ends exactly
            // between the third and fourth stars.
            var cx = w / 10f + i * w / 5f;
            var cy = h / 2f;
            var pts = new Vector2[10];
            for (var k = 0; k < 10; k++)
            {
                var a = -MathF.PI / 2 + k * MathF.PI / 5;
                var rr = k % 2 == 0 ? r : r * 0.45f;
                pts[k] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            }
            p.Polygon(Color.white, pts);
        }
    });
}
