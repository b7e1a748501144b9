/*
 * Pairs the PNGs of two folders by file name and prints a row for each one in the first: mean and
 * largest pixel difference, and the share of pixels further apart than 32. Pictures found only in
 * the second folder are not listed.
 */
using Raylib_cs;

namespace TvBench;

/// <summary>Screenshots of two folders side by side: how far each pair differs.</summary>
public static unsafe class Compare
{
    public static int Folders(string before, string after)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Console.WriteLine($"{"shot",-32} {"mean |diff|",11} {"pixels > 32",12} {"max",5}");
        foreach (var a in Directory.GetFiles(before, "*.png").OrderBy(f => f))
        {
            var b = Path.Combine(after, Path.GetFileName(a));
            if (!File.Exists(b))
            {
                Console.WriteLine($"{Path.GetFileName(a),-32} missing after");
                continue;
            }
            var ia = Raylib.LoadImage(a);
            var ib = Raylib.LoadImage(b);
            // One index walks both pixel arrays below, so the sizes must match.
            if (ia.Width != ib.Width || ia.Height != ib.Height)
            {
                Console.WriteLine($"{Path.GetFileName(a),-32} sizes differ: {ia.Width}x{ia.Height} / {ib.Width}x{ib.Height}");
                continue;
            }
            var ca = Raylib.LoadImageColors(ia);
            var cb = Raylib.LoadImageColors(ib);
            var n = ia.Width * ia.Height;
            long sum = 0;
            var far = 0;
            var max = 0;
            for (var i = 0; i < n; i++)
            {
                // A pixel's difference is its widest channel gap, so it stays within 0 to 255:
                // gaps of 3, 40 and 10 give 40, which counts as far. Alpha is left out.
                var d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                sum += d;
                if (d > 32) far++;
                if (d > max) max = d;
            }
            // The cast keeps the fraction that dividing two integers would drop.
            Console.WriteLine($"{Path.GetFileName(a),-32} {sum / (double)n,11:F2} {100.0 * far / n,11:F2}% {max,5}");
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
        return 0;
    }
}
