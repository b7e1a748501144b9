namespace TvBench;

/// <summary>
/// Whether a small region of the window, read back before and after a press, shows the press: pixels as
/// 0xRRGGBB, row by row.
/// </summary>
public static class PictureChange
{
    /// <summary>A channel must move this much for a pixel to count as changed: a pulse's slow scale or a tint's shimmer does not.</summary>
    public const int ChannelStep = 40;

    /// <summary>The share of pixels that must change for a region to count as changed.</summary>
    public const double ChangedShare = 0.04;

    /// <summary>The share of pixels of which some channel moved by more than <see cref="ChannelStep"/>.</summary>
    public static double Share(uint[] before, uint[] now)
    {
        if (before.Length != now.Length || before.Length == 0) return 0;
        var changed = 0;
        for (var i = 0; i < before.Length; i++)
            if (Distance(before[i], now[i]) > ChannelStep) changed++;
        return changed / (double)before.Length;
    }

    /// <summary>A region that no longer shows what it showed: a focus that reached it, a colour flipped.</summary>
    public static bool Changed(uint[] before, uint[] now) => Share(before, now) >= ChangedShare;

    /// <summary>
    /// How far up the picture in the lower <paramref name="core"/> rows of a <paramref name="w"/>-wide region
    /// moved between <paramref name="before"/> and <paramref name="now"/>: the upward shift (0 to the rows
    /// above the core) that matches best, or 0 when it matches no better than standing still. What moves
    /// behind it (a sky scrolling sideways, a trail of sparks) changes every shift alike, so it does not count.
    /// </summary>
    public static int ShiftUp(uint[] before, uint[] now, int w, int core)
    {
        var h = before.Length / w;
        var above = h - core;
        if (above < 1 || now.Length != before.Length) return 0;
        var costs = new double[above + 1];
        for (var s = 0; s <= above; s++)
        {
            long sum = 0;
            for (var y = 0; y < core; y++)
                for (var x = 0; x < w; x++)
                    sum += Sad(before[(above + y) * w + x], now[(above + y - s) * w + x]);
            costs[s] = sum / (double)(core * w);
        }
        var best = 0;
        for (var s = 1; s <= above; s++)
            if (costs[s] < costs[best]) best = s;
        // A real move matches far better shifted than in place; noise finds some shift a hair better.
        return best >= MinShift && costs[best] < costs[0] * 0.6 ? best : 0;
    }

    /// <summary>The fewest rows a move must span: the craft's first frame of a climb moves it about eight.</summary>
    public const int MinShift = 2;

    private static int Distance(uint a, uint b)
    {
        var r = Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF));
        var g = Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF));
        var bl = Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));
        return Math.Max(r, Math.Max(g, bl));
    }

    private static int Sad(uint a, uint b) =>
        Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)) + Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF)) + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));
}
