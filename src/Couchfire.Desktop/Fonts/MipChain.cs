namespace Couchfire.Desktop.Fonts;

/// <summary>
/// A picture's mipmap levels made on the processor, each the 2x2 average of the one before, down to
/// 1x1: the font's atlas gets them on the worker that rasterizes it, because the software renderer's
/// own mipmap generation took 120-140 ms on the window's thread before the first frame.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a <paramref name="w"/> x <paramref name="h"/> picture has, itself and each half down to 1x1.</summary>
    public static int Levels(int w, int h)
    {
        var n = 1;
        for (; w > 1 || h > 1; n++) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        return n;
    }

    /// <summary>Bytes of all the levels, one after the other, at <paramref name="channels"/> bytes a pixel.</summary>
    public static int Size(int w, int h, int channels)
    {
        var total = w * h * channels;
        while (w > 1 || h > 1)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            total += w * h * channels;
        }
        return total;
    }

    /// <summary>
    /// Fills <paramref name="levels"/> (level 0 at its start, <see cref="Size"/> bytes long) with the
    /// smaller levels. An odd last row or column is averaged with itself.
    /// </summary>
    public static void Fill(Span<byte> levels, int w, int h, int channels)
    {
        if (levels.Length < Size(w, h, channels)) throw new ArgumentException("shorter than the levels", nameof(levels));
        var src = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = src + w * h * channels;
            for (var y = 0; y < nh; y++)
            {
                var r0 = src + Math.Min(2 * y, h - 1) * w * channels;
                var r1 = src + Math.Min(2 * y + 1, h - 1) * w * channels;
                for (var x = 0; x < nw; x++)
                {
                    var c0 = Math.Min(2 * x, w - 1) * channels;
                    var c1 = Math.Min(2 * x + 1, w - 1) * channels;
                    var o = dst + (y * nw + x) * channels;
                    for (var c = 0; c < channels; c++)
                        levels[o + c] = (byte)((levels[r0 + c0 + c] + levels[r0 + c1 + c] + levels[r1 + c0 + c] + levels[r1 + c1 + c] + 2) >> 2);
                }
            }
            (src, w, h) = (dst, nw, nh);
        }
    }
}
