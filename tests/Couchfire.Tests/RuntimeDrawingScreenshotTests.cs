using System.Diagnostics;

namespace Couchfire.Tests;

/// <summary>The runtime's drawing in the real window, on a test scene: scrolling texture, draw order, effects, turned labels.</summary>
public sealed class RuntimeDrawingScreenshotTests
{
    private static PngImage Shoot(string name, float offset, double exitAfter, params string[] extra) => Shoot(name, offset, exitAfter, out _, extra);

    /// <summary>A showcase run and what it printed.</summary>
    private static Func<(PngImage png, string output)> Run(string name, float offset, double exitAfter, params string[] extra) =>
        () => (Shoot(name, offset, exitAfter, out var output, extra), output);

    /// <summary>
    /// Runs the showcases side by side, each on its own display: they share nothing, and each ends
    /// after its own count of frames however slowly the busy machine draws them.
    /// </summary>
    private static (PngImage png, string output)[] Together(params Func<(PngImage png, string output)>[] runs)
    {
        var started = runs.Select(r => Task.Run(r)).ToArray();
        // All of them end before the first failure is told, so none outlives the test.
        Task.WhenAll(started).ContinueWith(_ => { }).Wait();
        return started.Select(t => t.GetAwaiter().GetResult()).ToArray();
    }

    private static PngImage Shoot(string name, float offset, double exitAfter, out string output, params string[] extra)
    {
        // A display of its own: the showcase's first connection is never turned away by a display
        // that many windows open on at once, and its window is the only one there.
        using var display = new PrivateDisplay();
        var file = Path.Combine(ScreenshotTests.ShotsFolder, name + ".png");
        File.Delete(file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RuntimeShowcase.dll"));
        foreach (var a in new[] { "--screenshot", file, "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), "--offset", offset.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extra))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the showcase did not end");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(file), $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        output = stdout.Result;
        return PngImage.Load(file);
    }

    private static bool White((byte r, byte g, byte b) c) => c.r > 230 && c.g > 230 && c.b > 230;

    /// <summary>Left edges of the white bands along a row of the backdrop (the top row, clear of everything else).</summary>
    private static List<int> WhiteBandStarts(PngImage img)
    {
        var y = 3;
        var starts = new List<int>();
        for (var x = 0; x < img.Width; x++)
            if (White(img.Pixel(x, y)) && (x == 0 || !White(img.Pixel(x - 1, y)))) starts.Add(x);
        return starts;
    }

    [Fact]
    public void A_repeating_backdrop_scrolls_by_its_offset_without_a_seam_and_the_rest_draws_the_same_each_frame()
    {
        var shots = Together(Run("runtime-scroll-offset-0", 0f, 1.0), Run("runtime-scroll-offset-0.25", 0.25f, 1.6));
        var (a, b) = (shots[0].png, shots[1].png);
        var repeat = a.Width / 3.0;

        // Offset 0: a white band at the start of each of the three repeats; 0.25 moves them a quarter repeat left.
        var startsA = WhiteBandStarts(a);
        var startsB = WhiteBandStarts(b);
        Assert.Equal(3, startsA.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(startsA[i], i * repeat - 3, i * repeat + 3);
        Assert.Equal(3, startsB.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(startsB[i], (i + 0.75) * repeat - 3, (i + 0.75) * repeat + 3);

        // No seam: along the row every band is a band's width (the eighth of a repeat), edges aside.
        var y = 3;
        var run = 1;
        var widths = new List<int>();
        for (var x = 1; x < b.Width; x++)
        {
            var same = b.Pixel(x, y) == b.Pixel(x - 1, y) || Close(b.Pixel(x, y), b.Pixel(x - 1, y));
            if (same) run++;
            else
            {
                widths.Add(run);
                run = 1;
            }
        }
        // Anti-aliased band edges may split a pixel off; whole bands are all one width.
        var bands = widths.Skip(1).Where(w => w > 5).ToList();
        Assert.All(bands, w => Assert.InRange(w, repeat / 8 - 3, repeat / 8 + 3));

        foreach (var img in new[] { a, b })
        {
            // Same layer and order: the square made later is on top, in both frames.
            var overlap = img.Pixel((int)(img.Width * 0.2), (int)(img.Height * 0.28));
            Assert.True(overlap.r > 200 && overlap.g is > 120 and < 190 && overlap.b < 60, $"overlap is {overlap}, not the amber square");

            // The turned label: its yellow letters climb down across the panel, far more than one line high.
            var yellow = Points(img, c => c.r > 200 && c.g > 170 && c.b < 80, 0.55, 0.95, 0.1, 0.5);
            Assert.True(yellow.Count > 200, "no turned label");
            Assert.True(yellow.Max(p => p.y) - yellow.Min(p => p.y) > img.Height * 0.2, "the label is not turned");
            Assert.True(Correlation(yellow) > 0.8, "the label does not slope down to the right");

            // Effects: pink confetti on the canvas, inside the dark panel; warm sparks in the world at the left.
            Assert.True(Points(img, c => c.r > 180 && c.g < 150 && c.b > 120, 0.55, 0.95, 0.6, 0.85).Count > 50, "no effect on the canvas");
            Assert.True(Points(img, c => c.r > 150 && c.g > 100 && c.b < 90 && c.r > c.b + 60, 0.05, 0.4, 0.55, 0.95).Count > 50, "no effect in the world");
        }
    }

    private static bool Close((byte r, byte g, byte b) x, (byte r, byte g, byte b) y) =>
        Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b) < 12;

    private static List<(int x, int y)> Points(PngImage img, Func<(byte r, byte g, byte b), bool> match, double x0, double x1, double y0, double y1)
    {
        var found = new List<(int, int)>();
        for (var y = (int)(img.Height * y0); y < (int)(img.Height * y1); y += 2)
            for (var x = (int)(img.Width * x0); x < (int)(img.Width * x1); x += 2)
                if (match(img.Pixel(x, y))) found.Add((x, y));
        return found;
    }

    private static double Correlation(List<(int x, int y)> points)
    {
        var mx = points.Average(p => p.x);
        var my = points.Average(p => p.y);
        var sxy = points.Sum(p => (p.x - mx) * (p.y - my));
        var sxx = points.Sum(p => (p.x - mx) * (p.x - mx));
        var syy = points.Sum(p => (p.y - my) * (p.y - my));
        return sxy / Math.Sqrt(sxx * syy);
    }

    [Fact]
    public void Steady_widgets_drawn_from_composited_pictures_look_as_when_drawn_one_by_one()
    {
        var shots = Together(Run("runtime-widgets-layered", 0f, 1.2, "--widgets", "on"), Run("runtime-widgets-direct", 0f, 1.2, "--widgets", "on", "--layers", "off"));
        var ((layered, stats), (direct, _)) = (shots[0], shots[1]);
        // The steady widgets under the counter came from the base picture, those over it from overlays.
        var m = System.Text.RegularExpressions.Regex.Match(stats, @"layers: base (\d+) overlays (\d+)");
        Assert.True(m.Success, stats);
        Assert.True(int.Parse(m.Groups[1].Value) >= 3 && int.Parse(m.Groups[2].Value) >= 1, stats);

        // Everywhere but the counter (which shows another frame number): the same colours, give or take rounding.
        var k = layered.Width / 1920.0;
        int x0 = (int)(760 * k) - 4, y0 = (int)(470 * k) - 4, x1 = (int)((760 + 400) * k) + 4, y1 = (int)((470 + 140) * k) + 4;
        AssertSame(layered, direct, "widgets", tolerance: 3, skip: (x0, y0, x1, y1));
    }

    [Fact]
    public void A_widget_whose_text_colour_and_size_are_set_every_frame_to_what_they_are_is_not_drawn_again()
    {
        // As a countdown sets its text every frame and it changes once a second: a value set to what it
        // is changes nothing, and a still screen draws nothing; a counter that does change is drawn every frame.
        var shots = Together(
            Run("runtime-widgets-same-text", 0f, 1.2, "--widgets", "on", "--ticker", "same", "--reference-shot", Path.Combine(ScreenshotTests.ShotsFolder, "runtime-widgets-same-text-direct.png")),
            Run("runtime-widgets-counting", 0f, 1.2, "--widgets", "on"));
        var ((same, sameStats), (_, countingStats)) = (shots[0], shots[1]);
        var idle = int.Parse(System.Text.RegularExpressions.Regex.Match(sameStats, @"frames that drew nothing (\d+)").Groups[1].Value);
        // 72 frames; the first few composite the pictures and ask whether the window keeps its picture.
        Assert.True(idle >= 50, sameStats);
        Assert.Contains("frames that drew nothing 0", countingStats);
        // Drawn from nothing new, it is still the frame the direct way draws.
        AssertSame(same, PngImage.Load(Path.Combine(ScreenshotTests.ShotsFolder, "runtime-widgets-same-text-direct.png")), "the same text set again", tolerance: 3);
    }

    [Fact]
    public void The_cached_way_warms_its_copy_into_the_window_right_after_the_first_frame_and_still_draws_only_what_changed()
    {
        // The software renderer's first copy of a window-sized picture is made once after the first
        // frame is shown (not before it, not in a later frame); it leaves the window's check of whether
        // it keeps its picture working, and nothing of it shows. The direct way copies nothing.
        var shots = Together(Run("runtime-copy-warmed", 0f, 0.8, "--widgets", "on"), Run("runtime-copy-warmed-direct", 0f, 0.8, "--widgets", "on", "--renderer", "direct"));
        var ((cached, stats), (direct, directStats)) = (shots[0], shots[1]);
        Assert.Contains("copy warmed after frame 1\n", stats.ReplaceLineEndings("\n"));
        Assert.Contains("copy warmed after frame 0\n", directStats.ReplaceLineEndings("\n"));
        var frames = System.Text.RegularExpressions.Regex.Match(stats, @"partial frames (\d+)");
        Assert.True(frames.Success && int.Parse(frames.Groups[1].Value) >= 10, stats);
        var k = cached.Width / 1920.0;
        int x0 = (int)(760 * k) - 4, y0 = (int)(470 * k) - 4, x1 = (int)((760 + 400) * k) + 4, y1 = (int)((470 + 140) * k) + 4;
        AssertSame(cached, direct, "widgets after the copy's warm-up", tolerance: 3, skip: (x0, y0, x1, y1));
    }

    [Fact]
    public void A_button_taking_or_leaving_the_focus_composites_the_base_again_only_where_it_changed_and_the_frame_is_the_direct_frame()
    {
        // 72 frames, the focus moving every 15: the base is composited whole once, then only round the buttons.
        var direct = Path.Combine(ScreenshotTests.ShotsFolder, "runtime-widgets-focus-direct.png");
        var shots = Together(Run("runtime-widgets-focus", 0f, 1.2, "--widgets", "on", "--focus", "on", "--reference-shot", direct));
        var (cached, stats) = shots[0];
        var m = System.Text.RegularExpressions.Regex.Match(stats, @"base composited whole (\d+), in part (\d+)");
        Assert.True(m.Success, stats);
        Assert.Equal(1, int.Parse(m.Groups[1].Value));
        // Each of the four moves takes one button out of the base and, a frame later, puts the other back.
        Assert.InRange(int.Parse(m.Groups[2].Value), 4, 12);
        AssertSame(cached, PngImage.Load(direct), "the focus moved", tolerance: 3);
    }

    [Fact]
    public void Only_cache_groups_are_composited_and_a_screen_without_any_is_drawn_item_by_item()
    {
        // The same still screen with no cache group marked: the cached way keeps no picture of it,
        // however long it holds still, and still draws what the direct way draws.
        var shots = Together(Run("runtime-widgets-ungrouped", 0f, 1.2, "--widgets", "on", "--groups", "off"), Run("runtime-widgets-ungrouped-direct", 0f, 1.2, "--widgets", "on", "--groups", "off", "--renderer", "direct"));
        var ((ungrouped, stats), (direct, _)) = (shots[0], shots[1]);
        Assert.Contains("layers: base 0 overlays 0 compositions 0", stats);
        Assert.Contains("partial frames 0", stats);
        var k = ungrouped.Width / 1920.0;
        int x0 = (int)(760 * k) - 4, y0 = (int)(470 * k) - 4, x1 = (int)((760 + 400) * k) + 4, y1 = (int)((470 + 140) * k) + 4;
        AssertSame(ungrouped, direct, "widgets without groups", tolerance: 3, skip: (x0, y0, x1, y1));
    }

    [Fact]
    public void A_scrolling_backdrop_copied_in_from_a_picture_scaled_once_looks_as_when_drawn_scaled()
    {
        // At 1280x720 the scroll falls on a whole pixel, so the two ways sample the same points;
        // letterboxed at 1000x700 the copy's rows round to whole pixels.
        var sizes = new[] { ("1280x720", 1.0), ("1000x700", 0.98) };
        var shots = Together(sizes.SelectMany(z => new[]
        {
            Run($"runtime-copies-{z.Item1}", 0.25f, 1.2, "--scroll", "on", "--size", z.Item1),
            Run($"runtime-copies-off-{z.Item1}", 0.25f, 1.2, "--scroll", "on", "--size", z.Item1, "--copies", "off"),
        }).ToArray());
        foreach (var (i, (size, mostWithin)) in sizes.Index())
        {
            var ((copied, stats), (scaled, _)) = (shots[2 * i], shots[2 * i + 1]);
            Assert.Contains("backdrop: copied, copies made 1", stats);
            AssertMostlySame(copied, scaled, mostWithin, size);
        }
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1000x700")]
    public void An_even_shade_across_the_top_is_laid_over_the_copied_backdrop_once_and_looks_as_when_drawn_over_it(string size)
    {
        // The band's rows turn in hue and its foot is off the pixel grid: a row laid over the copy a
        // pixel off, or the band laid in twice, shows against the shade drawn over the scaled sky.
        var shots = Together(
            Run($"runtime-shade-{size}", 0f, 1.0, "--scroll", "on", "--shade", "on", "--size", size),
            Run($"runtime-shade-off-{size}", 0f, 1.0, "--scroll", "on", "--shade", "on", "--size", size, "--copies", "off"),
            Run($"runtime-shade-crossed-{size}", 0f, 1.0, "--scroll", "on", "--shade", "crossed", "--size", size),
            Run($"runtime-shade-crossed-off-{size}", 0f, 1.0, "--scroll", "on", "--shade", "crossed", "--size", size, "--copies", "off"));
        var ((laid, laidStats), (drawn, drawnStats)) = (shots[0], shots[1]);
        Assert.Contains("shade: in the backdrop, shaded copies made 1", laidStats);
        Assert.Contains("shade: drawn", drawnStats);
        // Letterboxed, the copy's rows round to whole pixels (as for the sky alone).
        AssertMostlySame(laid, drawn, size == "1280x720" ? 1.0 : 0.98, "shade");
        var k = laid.Width / 1920.0;
        var canvasTop = (laid.Height - 1080 * k) / 2;
        var (inBand, below) = (laid.Pixel(laid.Width / 2, (int)(canvasTop + 50 * k)), laid.Pixel(laid.Width / 2, (int)(canvasTop + (40 + 152.6) * k) + 3));
        Assert.True(inBand.r + inBand.g + inBand.b < below.r + below.g + below.b, $"the band darkens the sky: {inBand} in it, {below} below it");

        // A sprite of the world under the band: the band is drawn over it, so not laid into the sky.
        var ((crossed, crossedStats), (crossedDrawn, _)) = (shots[2], shots[3]);
        Assert.Contains("shade: drawn", crossedStats);
        Assert.Contains("backdrop: copied", crossedStats);
        AssertMostlySame(crossed, crossedDrawn, size == "1280x720" ? 1.0 : 0.98, "shade over a sprite");
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1000x700")]
    public void A_shaded_sky_that_stops_keeps_its_shade_once_the_still_screen_is_composited(string size)
    {
        // The shade is laid into the moving sky's copy; once the sky stops, the still screen goes into
        // one composited picture, which must hold the shade too (it came out without it).
        var shots = Together(
            Run($"runtime-shade-still-{size}", 0f, 1.2, "--scroll", "on", "--shade", "on", "--still", "on", "--size", size),
            Run($"runtime-shade-still-direct-{size}", 0f, 1.2, "--scroll", "on", "--shade", "on", "--still", "on", "--size", size,
                "--layers", "off", "--copies", "off", "--partial", "off", "--pieces", "off"));
        var ((still, stats), (direct, _)) = (shots[0], shots[1]);
        Assert.Matches(@"layers: base [1-9]", stats);
        AssertSame(still, direct, "a still shaded sky", tolerance: 3);
    }

    /// <summary>At least <paramref name="share"/> of the pixels within 3 levels.</summary>
    private static void AssertMostlySame(PngImage a, PngImage b, double share, string what)
    {
        var within = 0;
        var (worst, where) = (0, (0, 0));
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                var d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                if (d <= 3) within++;
                if (d > worst) (worst, where) = (d, (x, y));
            }
        var got = within / (double)(a.Width * a.Height);
        Assert.True(got >= share, $"{what}: {got:P2} of pixels within 3 levels; worst {worst} at {where}");
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1000x700")]
    public void Pictures_drawn_without_their_clear_parts_and_covered_rows_look_as_when_drawn_whole(string size)
    {
        // Soft-edged frames over bands, at scales and places off the pixel grid: a seam drawn twice
        // or missed shows against the bands, and so does a middle cut too close to the painted edge.
        var shots = Together(
            Run($"runtime-rings-{size}", 0f, 1.0, "--rings", "on", "--layers", "off", "--size", size),
            Run($"runtime-rings-whole-{size}", 0f, 1.0, "--rings", "on", "--layers", "off", "--size", size, "--pieces", "off"),
            Run($"runtime-ground-{size}", 0f, 1.0, "--ground", "on", "--layers", "off", "--size", size),
            Run($"runtime-ground-base-{size}", 0f, 1.0, "--ground", "on", "--size", size),
            Run($"runtime-ground-whole-{size}", 0f, 1.0, "--ground", "on", "--layers", "off", "--size", size, "--pieces", "off"),
            Run($"runtime-ground-scaled-whole-{size}", 0f, 1.0, "--ground", "on", "--layers", "off", "--size", size, "--pieces", "off", "--copies", "off"));
        var ((rings, ringStats), (ringsWhole, ringsWholeStats)) = (shots[0], shots[1]);
        Assert.True(Count(ringStats, @"drawn in pieces (\d+)") >= 4, ringStats);
        Assert.Contains("drawn in pieces 0", ringsWholeStats);
        AssertSame(rings, ringsWhole, "rings");

        // Scenery tiles edge to edge: a skyline left out block by block and where the ground covers it,
        // the sky copied in around the covered rows; also composited once into a still base.
        var ((ground, groundStats), (composited, baseStats), (groundWhole, groundWholeStats)) = (shots[2], shots[3], shots[4]);
        Assert.Matches(@"ground covers rows 8\d\d\.\d-10\d\d\.\d", groundStats);
        Assert.True(Count(groundStats, @"drawn in pieces (\d+)") >= 4, groundStats);
        Assert.Contains("ground covers nothing", groundWholeStats);
        Assert.Matches(@"layers: base [1-9]", baseStats);
        AssertSame(ground, groundWhole, "ground");
        // The base holds the sky drawn scaled, not copied in: its reference draws it so too.
        var scaledWhole = shots[5].png;
        AssertSame(composited, scaledWhole, "ground in a base");
    }

    private static int Count(string output, string pattern)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, pattern);
        return m.Success ? int.Parse(m.Groups[1].Value) : -1;
    }

    /// <summary>Every pixel within <paramref name="tolerance"/> levels, outside <paramref name="skip"/> (window pixels, end exclusive) when given.</summary>
    private static void AssertSame(PngImage a, PngImage b, string what, int tolerance = 2, (int x0, int y0, int x1, int y1)? skip = null)
    {
        var (worst, where) = (0, (0, 0));
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                if (skip is { } s && x >= s.x0 && x < s.x1 && y >= s.y0 && y < s.y1) continue;
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                var d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                if (d > worst) (worst, where) = (d, (x, y));
            }
        Assert.True(worst <= tolerance, $"{what}: a pixel {worst} levels off at {where}");
    }

    [Fact]
    public void Drawing_only_what_changed_leaves_no_trail_and_looks_as_drawing_every_frame_whole()
    {
        // A widget sliding along the bottom; then, each on its own, a world bar turning about one end
        // and an effect's dots flying off and dying.
        var movers = new[] { "--slider", "--sweeper", "--sparks" };
        var shots = Together(movers.SelectMany(m => new[]
        {
            Run("runtime-partial" + m, 0f, 1.2, "--widgets", "on", m, "on"),
            Run("runtime-partial-off" + m, 0f, 1.2, "--widgets", "on", m, "on", "--partial", "off"),
        }).ToArray());
        foreach (var (i, mover) in movers.Index())
        {
            var ((partial, stats), (whole, wholeStats)) = (shots[2 * i], shots[2 * i + 1]);
            var frames = System.Text.RegularExpressions.Regex.Match(stats, @"partial frames (\d+)");
            Assert.True(frames.Success && int.Parse(frames.Groups[1].Value) >= 20, stats);
            Assert.Contains("partial frames 0", wholeStats);

            // Outside the counter and what moves, which show other frames: the same picture.
            var k = partial.Width / 1920.0;
            var skip = new List<(int x0, int y0, int x1, int y1)>
            {
                ((int)(760 * k) - 4, (int)(470 * k) - 4, (int)((760 + 400) * k) + 4, (int)((470 + 140) * k) + 4),
                mover switch
                {
                    "--slider" => (0, (int)(1000 * k) - 4, partial.Width, partial.Height),
                    "--sweeper" => (0, (int)(210 * k), (int)(290 * k), (int)(590 * k)),
                    _ => ((int)(1600 * k), (int)(850 * k), partial.Width, (int)(1030 * k)),
                },
            };
            var worst = 0;
            var where = (0, 0);
            for (var y = 0; y < partial.Height; y++)
                for (var x = 0; x < partial.Width; x++)
                {
                    if (skip.Any(r => x >= r.x0 && x < r.x1 && y >= r.y0 && y < r.y1)) continue;
                    var (a, b) = (partial.Pixel(x, y), whole.Pixel(x, y));
                    var d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                    if (d > worst) (worst, where) = (d, (x, y));
                }
            Assert.True(worst <= 3, $"{mover}: differs by {worst} at {where}");

            foreach (var (img, name) in new[] { (partial, "partial"), (whole, "whole") })
            {
                if (mover == "--slider")
                {
                    // The slider once, where it is now, none of the places it passed.
                    var y = (int)(1040 * k);
                    var magenta = Enumerable.Range(0, img.Width).Where(x => img.Pixel(x, y) is { r: > 200, g: < 60, b: > 200 }).ToList();
                    Assert.True(magenta.Count > 0, $"{name}: no slider");
                    var extent = magenta.Max() - magenta.Min() + 1;
                    // Wrapping round the right edge it may show at both sides; then each part is narrower.
                    Assert.True(extent <= 80 * k + 4 || magenta.Count <= 80 * k + 4, $"{name}: slider spans {extent} px ({magenta.Count} px magenta): a trail");
                }
                else if (mover == "--sparks")
                {
                    // Dots that died are gone and the live ones drawn: about as many yellow pixels as when
                    // every frame is drawn whole (about 24 dots alive at a time).
                    int Yellow(PngImage im)
                    {
                        var n = 0;
                        for (var y = (int)(850 * k); y < (int)(1030 * k); y++)
                            for (var x = (int)(1600 * k); x < im.Width; x++)
                                if (im.Pixel(x, y) is { r: > 230, g: > 230, b: < 40 }) n++;
                        return n;
                    }
                    var (mine, wholes) = (Yellow(img), Yellow(whole));
                    Assert.True(wholes > 100 && mine >= wholes / 3 && mine <= 2 * wholes + 50, $"{name}: {mine} yellow pixels, {wholes} drawn whole: dots left behind or not drawn");
                }
                else
                {
                    // The bar once (no more of its green than its own area), at the turn it had in the last frame.
                    var green = new List<(int x, int y)>();
                    for (var y = 0; y < img.Height; y++)
                        for (var x = 0; x < img.Width; x++)
                            if (img.Pixel(x, y) is { r: < 40, g: > 230, b: < 40 }) green.Add((x, y));
                    var barArea = 180 * k * 24 * k;
                    Assert.True(green.Count > barArea / 3 && green.Count < barArea * 1.5, $"{name}: {green.Count} px of the bar's green against its {barArea:F0} px");
                    var turn = double.Parse(System.Text.RegularExpressions.Regex.Match(name == "partial" ? stats : wholeStats, @"sweeper at ([\d.-]+) degrees").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    // From its pivot at canvas (100, 400) towards the middle of the green; the world's y is up.
                    var seen = Math.Atan2(-(green.Average(p => p.y) - 400 * k), green.Average(p => p.x) - 100 * k) * 180 / Math.PI;
                    var off = Math.Abs(((seen - turn) % 360 + 540) % 360 - 180);
                    Assert.True(off < 6, $"{name}: the bar shows at {seen:F1} degrees, turned {turn:F1}");
                }
            }
        }
    }
}
