/*
 * Checks the painting code and the art built on it. The shape tests paint with a direct method and
 * again through a signed distance given to Painter.Fill, then compare bytes. The cache tests use
 * ArtCache, which is shared by the whole process: it hands out a blank sprite at once, paints on a
 * worker, and marks the finished picture by moving its texture's version from 0 to 1. Tests that
 * read pixels therefore call ArtCache.WaitAll first, and tests that count paintings use a fresh
 * Guid key. The last tests run the warm-up list and measure what a scene load still allocates.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Runtime;
using Couchfire.TestKit;

namespace Couchfire.Game.Tests;

public sealed class ArtTests
{
    /// <summary>
    /// Translucent on purpose: a pixel blended twice at alpha 0.8 ends up different from one
    /// blended once, so overlapping spans in a direct method would show in the comparison.
    /// </summary>
    private static readonly Color Ink = new(0.9f, 0.4f, 0.2f, 0.8f);

    /// <summary>Each shape's fast path against the same distance painted pixel by pixel.</summary>
    public static TheoryData<string> Shapes => new() { "circle", "small circle", "ring", "round rect", "outline", "line", "polygon", "star", "clipped" };

    /// <summary>
    /// Pairs a shape's own method with a Fill over its signed distance, negative inside. Fill's
    /// last four numbers are the left, top, right and bottom of the area to visit: for the circle
    /// at (60, 70) with radius 41.3 they are 60 - 41.3 = 18.7, 28.7, 101.3 and 111.3. A box that is
    /// too small would cut the slow picture and fail the test.
    /// </summary>
    private static (Action<Painter> fast, Action<Painter> slow) Shape(string name)
    {
        // Ten corners 36 degrees apart, with radius 50 and 20 in turn, starting straight up: k = 0
        // gives (64, 16) and k = 5 gives (64, 86). This makes a concave outline with sharp tips.
        var star = Enumerable.Range(0, 10).Select(k =>
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 50f : 20f;
            return new Vector2(64 + r * MathF.Cos(a), 66 + r * MathF.Sin(a));
        }).ToArray();
        // Concave as well: the corner at (70, 60) dips between the peaks at (30, 20) and (118, 8),
        // so some rows cross the outline four times.
        var poly = new Vector2[] { new(10, 120), new(30, 20), new(70, 60), new(118, 8), new(110, 124) };
        // A stroke's distance is the distance to its centre line less half its width, such as 4.5
        // for the ring of width 9. The outline 7 wide is drawn inside its rectangle, so its centre
        // line is inset by 3.5: from 3 to 6.5, and from width 117 to 110.
        return name switch
        {
            "circle" => (p => p.Circle(60, 70, 41.3f, Ink), p => p.Fill((x, y) => Vector2.Distance(new(x, y), new(60, 70)) - 41.3f, Ink, 18.7f, 28.7f, 101.3f, 111.3f)),
            "small circle" => (p => p.Circle(5.2f, 7.9f, 0.8f, Ink), p => p.Fill((x, y) => Vector2.Distance(new(x, y), new(5.2f, 7.9f)) - 0.8f, Ink, 4.4f, 7.1f, 6f, 8.7f)),
            "ring" => (p => p.Ring(64, 64, 40, 9, Ink), p => p.Fill((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(64, 64)) - 40) - 4.5f, Ink, 15, 15, 113, 113)),
            "round rect" => (p => p.RoundRect(3, 5, 117, 90, 30, Ink), p => p.Fill((x, y) => Painter.RoundRectDistance(x, y, 3, 5, 117, 90, 30), Ink, 3, 5, 120, 95)),
            "outline" => (p => p.RoundRectOutline(3, 5, 117, 90, 30, 7, Ink),
                p => p.Fill((x, y) => MathF.Abs(Painter.RoundRectDistance(x, y, 6.5f, 8.5f, 110, 83, 30)) - 3.5f, Ink, 3, 5, 120, 95)),
            "line" => (p => p.Line(new(10, 100), new(117, 13), 6, Ink),
                p => p.Fill((x, y) => Painter.SegmentDistance(new(x, y), new(10, 100), new(117, 13)) - 3, Ink, 4, 7, 123, 106)),
            "polygon" => (p => p.Polygon(Ink, poly), p => p.Fill((x, y) => Painter.PolygonDistance(new(x, y), poly), Ink, 10, 8, 118, 124)),
            "star" => (p => p.Polygon(Ink, star), p => p.Fill((x, y) => Painter.PolygonDistance(new(x, y), star), Ink, 14, 16, 114, 116)),
            // Reaching past the picture's edges on every side.
            _ => (p => p.Circle(64, 64, 90, Ink), p => p.Fill((x, y) => Vector2.Distance(new(x, y), new(64, 64)) - 90, Ink, -26, -26, 154, 154)),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_paints_the_same_pixels_as_its_distance_pixel_by_pixel(string name)
    {
        var (fast, slow) = Shape(name);
        // A new ground per call, since painting changes the painter. Its colour and alpha vary
        // from row to row, so blending is tested over many different backgrounds.
        Painter Ground() => new Painter(128, 128).VerticalGradient(Color.Hex(0x102040), Color.Hex(0x402010, 0.5f));
        var a = Ground();
        var b = Ground();
        fast(a);
        slow(b);
        var pa = a.ToBytes();
        var pb = b.ToBytes();
        // A third, untouched ground tells which pixels the shape changed. Without that count, two
        // methods that both paint nothing would pass as equal.
        var ground = Ground().ToBytes();
        var covered = 0;
        // Four bytes a pixel, row by row, 128 pixels to a row: i = 1032 is pixel 258, at x = 2, y
        // = 2.
        for (var i = 0; i < pa.Length; i += 4)
        {
            Assert.True(pa.AsSpan(i, 4).SequenceEqual(pb.AsSpan(i, 4)), $"pixel {i / 4 % 128},{i / 4 / 128} differs");
            if (!pa.AsSpan(i, 4).SequenceEqual(ground.AsSpan(i, 4))) covered++;
        }
        Assert.True(covered > 0, "the shape painted nothing");
    }

    [Fact]
    public void A_region_shade_touches_only_its_region()
    {
        // The region is half open: column 10 and row 5 belong to it, column 20 and row 25 do not.
        // A new painter starts transparent, so alpha alone tells touched pixels from untouched
        // ones.
        var p = new Painter(40, 30).Shade((_, _) => Color.white, 10, 5, 20, 25).ToBytes();
        for (var y = 0; y < 30; y++)
        for (var x = 0; x < 40; x++)
        {
            var inside = x is >= 10 and < 20 && y is >= 5 and < 25;
            Assert.Equal(inside ? 255 : 0, p[(y * 40 + x) * 4 + 3]);
        }
    }

    [Fact]
    public void Art_is_handed_out_at_once_and_painted_on_another_thread_once()
    {
        var caller = Environment.CurrentManagedThreadId;
        var painter = -1;
        var calls = 0;
        var key = "test-art-" + Guid.NewGuid();
        // Holds the worker inside the painting until the blank state has been checked; without it
        // the painting could finish first and the checks would depend on timing.
        using var gate = new ManualResetEventSlim();
        var sprite = ArtCache.Get(key, 64, 32, "test", p =>
        {
            Interlocked.Increment(ref calls);
            painter = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(30));
            p.RoundRect(0, 0, 64, 32, 8, Color.white);
        });
        // Handed out before painting finishes, at its final size, blank for now.
        Assert.Equal((64, 32), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(0, sprite.texture.version);
        Assert.True(sprite.texture.pending);
        Assert.All(sprite.texture.pixels, b => Assert.Equal(0, b));
        // Asked again while the first painting is still held, the cache gives the same sprite.
        // This second painter would raise the count too, so a count of 1 at the end shows that it
        // never ran.
        Assert.Same(sprite, ArtCache.Get(key, 64, 32, "test", _ => Interlocked.Increment(ref calls)));
        gate.Set();
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, calls);
        Assert.NotEqual(caller, painter);
        Assert.Equal(1, sprite.texture.version);
        // Alpha of the pixel at (32, 16), the middle of the rounded rectangle: (16 * 64 + 32) * 4
        // + 3.
        Assert.Equal(255, sprite.texture.pixels[(16 * 64 + 32) * 4 + 3]);
    }

    [Fact]
    public void A_failing_painting_leaves_a_blank_picture_and_the_cache_idle()
    {
        // The exception is thrown on the worker, so it must neither reach this caller nor leave
        // the cache counting the piece as unfinished, which would make WaitAll time out.
        var sprite = ArtCache.Get("test-broken-" + Guid.NewGuid(), 8, 8, "broken", _ => throw new InvalidOperationException("no"));
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, sprite.texture.version);
        Assert.All(sprite.texture.pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_piece_asked_from_many_threads_at_once_is_painted_once()
    {
        var key = "test-once-" + Guid.NewGuid();
        var calls = 0;
        // Lets the eight threads go together, and the 50 ms sleep in the painting keeps it running
        // while the others arrive, so they meet an unfinished piece and not a stored one.
        using var go = new ManualResetEventSlim();
        var results = new Sprite[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.Wait();
            results[i] = ArtCache.Once(key, () =>
            {
                Interlocked.Increment(ref calls);
                Thread.Sleep(50);
                return new Painter(4, 4).Circle(2, 2, 2, Color.white).ToSprite("once");
            });
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, calls);
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void The_warm_up_covers_every_map_and_skin_and_every_piece_paints()
    {
        // The pieces are delegates, so listing them lets the test count them before it runs them.
        var pieces = ArtWarmUp.Pieces().ToList();
        // Each map's sky, far and near layers and thumbnail, each skin, and the fixed pieces.
        Assert.True(pieces.Count >= MapArt.Count * 4 + SkinArt.Count + 10, $"{pieces.Count} pieces");
        foreach (var piece in pieces) piece();
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(60)));
        Assert.Same(MapArt.Sky(2), MapArt.Sky(2));
        Assert.Same(SkinArt.Craft(5), SkinArt.Craft(5));
    }

    [Fact]
    public void A_wheel_sector_is_painted_whole_in_its_own_box_with_the_wheels_centre_at_its_inset()
    {
        var wedge = WheelArt.Wedge().texture;
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(30)));
        var px = wedge.pixels;
        int w = wedge.width, h = wedge.height;
        byte Alpha(int x, int y) => px[(y * w + x) * 4 + 3];
        // Nothing of the sector is cut off at the box's edges.
        for (var x = 0; x < w; x++) Assert.True(Alpha(x, 0) == 0 && Alpha(x, h - 1) == 0, $"column {x} reaches the top or bottom");
        for (var y = 0; y < h; y++) Assert.True(Alpha(0, y) == 0 && Alpha(w - 1, y) == 0, $"row {y} reaches the left or right");
        // The tip is at the wheel's centre; along the bisector the sector runs out at the wheel's radius.
        var c = WheelArt.WedgeInset;
        // The sector points right, so row h / 2 is its bisector and x = c is the wheel's centre:
        // solid 2 pixels right of it and 6 pixels short of the radius, Size / 2, and empty 3
        // pixels left of it.
        Assert.True(Alpha(c + 2, h / 2) > 200);
        Assert.True(Alpha(c + WheelArt.Size / 2 - 6, h / 2) > 200);
        Assert.Equal(0, Alpha(c - 3, h / 2));
        // A fifth of the wheel's square, which the sector's picture once was.
        Assert.True(w * h * 4 < WheelArt.Size * WheelArt.Size, $"{w}x{h}");
    }

    [Fact]
    public void The_largest_pictures_keep_a_compact_copy_of_a_small_part_of_their_size_once_let_go()
    {
        var large = Enumerable.Range(0, MapArt.Count).SelectMany(m => new[] { MapArt.Sky(m), MapArt.FarLayer(m), MapArt.NearLayer(m) })
            .Append(WheelArt.Rim().texture).Append(WheelArt.Wedge().texture).ToList();
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(60)));
        long raw = 0, compact = 0;
        foreach (var t in large)
        {
            // Copied before the release, to have something to compare with when t.pixels is read
            // again below and has to be restored from the compact copy.
            var pixels = t.pixels.ToArray();
            Assert.True(t.ReleasePixels() || t.released, t.name);
            raw += pixels.Length;
            compact += t.compactBytes;
            // Drawn again later, it is the same picture.
            Assert.Equal(pixels, t.pixels);
        }
        Assert.True(compact * 8 < raw, $"{compact / 1024} KiB packed of {raw / 1024} KiB");
    }

    [Fact]
    public void After_the_warm_up_no_scene_paints_or_synthesizes_on_the_frame_loop()
    {
        // Fills the cache first, so that a scene load below finds its shared art ready and the
        // measurement sees only what the load itself makes.
        foreach (var piece in ArtWarmUp.Pieces()) piece();
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(60)));
        var world = new GameWorld(startScene: 4);
        foreach (var entry in world.Engine.Scenes.All)
        {
            SceneManager.LoadScene(entry.BuildIndex);
            // Counts this thread's allocations only, so pictures painted by workers during the
            // step are left out and only work on the frame loop is held against the limit.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(entry.Name, world.Scene);
            // A scene's objects take a few hundred kilobytes; one picture painted here (or music made)
            // would take megabytes: pictures at a scene's own size are painted on workers.
            Assert.True(bytes < 1_000_000, $"{entry.Name} allocated {bytes / 1e6:F2} MB on the frame loop");
        }
        // Lets paintings started by the loads finish, so they don't run on into another test that
        // uses the same cache.
        Assert.True(ArtCache.WaitAll(TimeSpan.FromSeconds(60)));
    }
}
