using TvBench;

namespace Couchfire.Tests;

/// <summary>
/// The press-to-photon benchmark's eye (bench/TvBench/PictureChange.cs): what counts as a press shown in
/// a region read back from the window, and what does not (a neighbour's pulse, a star's twinkle, a sky
/// scrolling behind the craft).
/// </summary>
public sealed class PictureChangeTests
{
    private const uint Night = 0x1A1040;
    private const uint Orange = 0xE07A30;
    private const uint Sky = 0x3FB8FF;

    // The home menu at 1280x720 as the benchmark reads it: the focused button and the next one's outline.
    private static readonly (int x, int y, int w, int h) Focused = (414, 234, 453, 106);
    private static readonly (int x, int y, int w, int h) NextRing = (211, 367, 272, 92);
    private const int Ring = 9;

    /// <summary>The region of the next button's outline, from a 1280x720 picture.</summary>
    private static uint[] Region(Action<uint[]> paint)
    {
        var screen = new uint[1280 * 720];
        Array.Fill(screen, Night);
        paint(screen);
        var (rx, ry, rw, rh) = NextRing;
        var r = new uint[rw * rh];
        for (var y = 0; y < rh; y++) Array.Copy(screen, (ry + y) * 1280 + rx, r, y * rw, rw);
        return r;
    }

    private static void Fill(uint[] s, float x, float y, float w, float h, uint c)
    {
        for (var j = (int)MathF.Max(0, y); j < (int)MathF.Min(720, y + h); j++)
            for (var i = (int)MathF.Max(0, x); i < (int)MathF.Min(1280, x + w); i++)
                s[j * 1280 + i] = c;
    }

    /// <summary>A button (a pill with dark stripes for its label) at a scale about its centre, with its outline when focused.</summary>
    private static void Button(uint[] s, (int x, int y, int w, int h) r, float scale, bool outline, uint colour = Orange)
    {
        var cx = r.x + r.w / 2f;
        var cy = r.y + r.h / 2f;
        var w = r.w * scale;
        var h = r.h * scale;
        if (outline) Fill(s, cx - w / 2 - Ring * scale, cy - h / 2 - Ring * scale, w + 2 * Ring * scale, h + 2 * Ring * scale, Sky);
        Fill(s, cx - w / 2, cy - h / 2, w, h, colour);
        for (var k = 0; k < 8; k++) Fill(s, cx - w / 3 + k * w / 12, cy - h / 5, w / 30, h * 0.4f, 0x2A0F08);
    }

    private static (int x, int y, int w, int h) Next => (NextRing.x + Ring, NextRing.y + Ring, NextRing.w - 2 * Ring, NextRing.h - 2 * Ring);

    public static TheoryData<string, float, bool, bool, bool> Menu => new()
    {
        // what the picture shows after, the focused button's pulse, the next one focused, a twinkle, whether it counts
        { "the pulse at its smallest", 1.0f, false, false, false },
        { "the pulse growing", 1.05f, false, false, false },
        { "the pulse at its largest", 1.09f, false, false, false },
        { "a star twinkling by the next button", 1.09f, false, true, false },
        { "the focus reached the next button", 1.0f, true, false, true },
        { "the focus reached it while the old one pulsed", 1.09f, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Menu))]
    public void A_region_counts_as_changed_only_when_the_focus_reaches_it(string what, float pulse, bool reached, bool twinkle, bool counts)
    {
        var before = Region(s =>
        {
            Button(s, Focused, 1.02f, outline: true);
            Button(s, Next, 1f, outline: false, colour: 0xC06A28);
        });
        var after = Region(s =>
        {
            Button(s, Focused, pulse, outline: !reached);
            Button(s, Next, 1f, outline: reached, colour: reached ? Orange : 0xC06A28u);
            if (twinkle) Fill(s, NextRing.x + 3, NextRing.y + 2, 3, 3, 0xFFFFFF);
        });
        Assert.True(PictureChange.Changed(before, after) == counts, $"{what}: {PictureChange.Share(before, after):P1} of the region changed");
    }

    // The craft's region: its body's rows and the rows above it, over a sky that scrolls sideways.
    private const int W = 53;
    private const int Core = 20;
    private const int Above = 24;

    private static uint[] Craft(int scroll, int up, int sparks = 0)
    {
        var rng = new Random(7);
        var sky = new uint[(W + 64) * (Core + Above)];
        for (var i = 0; i < sky.Length; i++) sky[i] = (uint)(rng.Next(0x30) << 16 | rng.Next(0x30) << 8 | 0x40 + rng.Next(0x40));
        var r = new uint[W * (Core + Above)];
        for (var y = 0; y < Core + Above; y++)
            for (var x = 0; x < W; x++)
                r[y * W + x] = sky[y * (W + 64) + x + scroll];
        // The craft: a pale body with an orange stripe, a little narrower than the region.
        for (var y = 0; y < Core - 4; y++)
            for (var x = 2; x < W - 2; x++)
                r[(Above + 2 + y - up) * W + x] = y is >= 9 and < 12 ? 0xF08A30u : 0xE8F0FAu;
        for (var k = 0; k < sparks; k++) r[rng.Next(Above, Above + Core) * W + rng.Next(W)] = 0xFFFFFF;
        return r;
    }

    [Theory]
    [InlineData(3, 0, 0, 0)]
    [InlineData(9, 0, 40, 0)]
    [InlineData(3, 8, 0, 8)]
    [InlineData(6, 3, 0, 3)]
    [InlineData(6, 16, 40, 16)]
    public void The_craft_counts_as_moved_by_how_far_it_climbed_not_by_the_sky_behind_it(int scroll, int climbed, int sparks, int seen)
    {
        var before = Craft(0, 0);
        var after = Craft(scroll, climbed, sparks);
        Assert.Equal(seen, PictureChange.ShiftUp(before, after, W, Core));
    }
}
