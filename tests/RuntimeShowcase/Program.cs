using System.Globalization;
using System.Numerics;
using Couchfire.Desktop;
using Couchfire.Runtime;
using Color = Couchfire.Runtime.Color;

// A test scene of the runtime's drawing in the real window: a repeating backdrop at a given texture
// offset, two sprites with the same order (the later one on top, every frame), effects in the world
// and on the canvas, and a turned label and picture on the canvas.
// With --widgets, a screen of overlapping canvas widgets instead (one of them a frame counter), drawn
// with or without composited layers (--layers off); the layer use of the last frame is printed.
// With --scroll, a one-period opaque backdrop at the offset and a large see-through strip in front,
// the backdrop copied in from a picture scaled once or drawn scaled every frame (--copies off);
// --shade on adds an even dark band across the top of the canvas, --shade crossed also a sprite under it;
// --still on keeps the backdrop where it is (a paused game's sky). --window-steps on switches to full
// screen, minimises and restores the window while it runs.
// With --rings, rings and frames clear in the middle over a banded backdrop, at scales that do not
// land on whole pixels, drawn in the pieces around their middles or whole (--pieces off).
// With --ground on, a banded sky behind a skyline and an opaque ground, each two tiles edge to edge
// across the screen at a place off the pixel grid (what the ground covers need not be drawn).
// With --swap on, a picture of four quarters on the canvas, then a scene without it, then back: its
// copy in the window is let go at the second load and uploaded again at the third. The second
// scene's stripes are painted at the start, and packed away before they are first shown.
// --slider adds a box sliding along the bottom of the widget screen, --sweeper a bar turning in the
// world at its left, --sparks an effect at its bottom right; --partial off draws every frame whole instead of only where it changed;
// --ticker same sets the counter's text, colour and size every frame to what they are instead of counting;
// --focus on adds two buttons over a panel, under a label, that take the focus in turn every 15 frames (the focused one pulsing).
// Usage: RuntimeShowcase --screenshot FILE [--exit-after S] [--offset X] [--widgets on] [--layers off]
//        [--scroll on] [--copies off] [--size WxH] [--slider on] [--sweeper on] [--sparks on] [--partial off]
//        [--rings on] [--ground on] [--swap on] [--pieces off] [--shade on|crossed] [--still on]
//        [--renderer direct|cached] [--reference-shot FILE] [--window-steps on] [--groups off] [--ticker same] [--focus on]
// Every item is a cache group of its own unless --groups off.
string? shot = null;
double exitAfter = 1.0;
float offset = 0f;
var widgets = false;
var layers = true;
var scroll = false;
var copies = true;
var slider = false;
var sweeper = false;
var sparks = false;
var partial = true;
var rings = false;
var ground = false;
var pieces = true;
var shade = "off";
var still = false;
var windowSteps = false;
var groups = true;
var swap = false;
DesktopRenderer? renderer = null;
string? reference = null;
var (width, height) = (1280, 720);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--screenshot": shot = args[i + 1]; break;
        case "--exit-after": exitAfter = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--offset": offset = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--widgets": widgets = args[i + 1] == "on"; break;
        case "--layers": layers = args[i + 1] != "off"; break;
        case "--scroll": scroll = args[i + 1] == "on"; break;
        case "--copies": copies = args[i + 1] != "off"; break;
        case "--slider": slider = args[i + 1] == "on"; break;
        case "--sweeper": sweeper = args[i + 1] == "on"; break;
        case "--sparks": sparks = args[i + 1] == "on"; break;
        case "--partial": partial = args[i + 1] != "off"; break;
        case "--rings": rings = args[i + 1] == "on"; break;
        case "--ground": ground = args[i + 1] == "on"; break;
        case "--pieces": pieces = args[i + 1] != "off"; break;
        case "--shade": shade = args[i + 1]; break;
        case "--still": still = args[i + 1] == "on"; break;
        case "--swap": swap = args[i + 1] == "on"; break;
        case "--window-steps": windowSteps = args[i + 1] == "on"; break;
        case "--groups": groups = args[i + 1] != "off"; break;
        case "--ticker": Widgets.TickerSame = args[i + 1] == "same"; break;
        case "--focus": Widgets.FocusMoves = args[i + 1] == "on"; break;
        case "--renderer": renderer = args[i + 1] == "direct" ? DesktopRenderer.Direct : DesktopRenderer.Cached; break;
        case "--reference-shot": reference = args[i + 1]; break;
        case "--size":
            var wh = args[i + 1].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
    }
}

var table = new SceneTable().Add("Showcase", () =>
{
    if (swap) Swap.BuildFirst();
    else if (rings) Rings.Build();
    else if (ground) Ground.Build();
    else if (widgets) Widgets.Build(slider, sweeper, sparks);
    else if (scroll) Scroll.Build(offset, shade, still);
    else Showcase.Build(offset);
    // Every item a cache group of its own: what holds still is drawn from pictures, what changes is drawn as it is.
    // But for a scrolling sky's screen: its shade is laid into the sky's copy, which beats any picture of it.
    if (groups && (!scroll || still))
    {
        foreach (var c in GameObject.FindObjectsOfType<Component>())
            if (c is Graphic or SpriteRenderer && c.GetComponent<CachedGroup>() is null) c.gameObject.AddComponent<CachedGroup>();
    }
}).Add("Other", Swap.BuildOther);
var engine = new Engine(new EngineOptions { Scenes = table, Device = new HeadlessDevice(), Log = new ConsoleLogSink(null), Seed = 3 });
using var host = new DesktopHost(engine, new DesktopOptions { Width = width, Height = height, ScreenshotPath = shot, ExitAfterSeconds = 90, Title = "Runtime showcase", Renderer = renderer, ReferenceShotPath = reference, ComposeSteadyLayers = layers, CopyBackdrop = copies, DrawOnlyChanges = partial, SkipClearParts = pieces });
// --exit-after counts frames, at 60 a second: a busy machine draws them more slowly, but the
// same number of them, so what settles over frames (the steady layers) has settled at the shot.
var frames = 0;
var lastFrame = Math.Max(1, (int)Math.Round(exitAfter * 60));
host.ExitWhen = () => ++frames >= lastFrame;
if (windowSteps)
{
    // Full screen at 0.4 s, minimised at 0.8 s, back at 1.2 s: what the window kept may be gone.
    var step = 0;
    host.FrameDone += t =>
    {
        if (step == 0 && t >= 0.4) Raylib_cs.Raylib.ToggleFullscreen();
        else if (step == 1 && t >= 0.8) Raylib_cs.Raylib.MinimizeWindow();
        else if (step == 2 && t >= 1.2) Raylib_cs.Raylib.RestoreWindow();
        else return;
        Console.WriteLine($"window step {++step} at {t.ToString("F2", CultureInfo.InvariantCulture)} s");
    };
}
// The copies a load lets go of are freed later, in spare time: how many went in the load's frame or the new scene's first two.
var (loadFrame, freedAtLoad, freedEarly) = (-1, 0, 0);
// And what a new scene's first frame had to upload itself (its pictures go up before it, in the load's spare time).
var (drawnAtLoad, uploadedByFirstFrames) = (0, 0);
var wantedAtLoads = new List<int>();
engine.SceneLoaded += _ =>
{
    (loadFrame, freedAtLoad, drawnAtLoad) = (engine.FrameCount, host.TextureStats.freed, host.UploadedWhenDrawn);
    if (engine.FrameCount > 0) wantedAtLoads.Add(host.WantedAtLoad);
};
host.FrameDone += _ =>
{
    if (loadFrame >= 0 && engine.FrameCount <= loadFrame + 2) freedEarly = Math.Max(freedEarly, host.TextureStats.freed - freedAtLoad);
    // Not the scene the game starts in: nothing comes before its first frame.
    if (loadFrame > 0 && engine.FrameCount == loadFrame + 1) uploadedByFirstFrames += host.UploadedWhenDrawn - drawnAtLoad;
};
var code = host.Run();
var (baseItems, overlays, compositions) = host.LayerStats;
Console.WriteLine($"layers: base {baseItems} overlays {overlays} compositions {compositions}");
var (made, backdropCopied) = host.BackdropStats;
Console.WriteLine($"backdrop: {(backdropCopied ? "copied" : "drawn")}, copies made {made}");
var (shadedMade, shadeFolded) = host.ShadeStats;
Console.WriteLine($"shade: {(shadeFolded ? "in the backdrop" : "drawn")}, shaded copies made {shadedMade}");
Console.WriteLine($"partial frames {host.PartialFrames}");
Console.WriteLine($"frames that drew nothing {host.UnchangedFrames}");
Console.WriteLine($"copy warmed after frame {host.CopyWarmedAfterFrame}");
Console.WriteLine($"base composited whole {host.BaseComposed.whole}, in part {host.BaseComposed.inPart}");
var textureStats = host.TextureStats;
Console.WriteLine($"scene loads let go of {textureStats.unloaded} window copies, uploaded again {textureStats.uploadedAgain}, of them from compact copies {textureStats.fromPacked}");
Console.WriteLine($"copies freed {textureStats.freed}, in a load's frame or the new scene's first two {freedEarly}");
Console.WriteLine($"pictures a new scene's first frame uploaded itself {uploadedByFirstFrames}");
Console.WriteLine($"pictures each load had no copy of: {string.Join(", ", wantedAtLoads)}");
Console.WriteLine($"pictures uploaded {host.PixelBuffersAtClose.uploaded}, their pixels let go {host.PixelBuffersAtClose.released}, unpacked again {Texture2D.RestoredCount}");
var (inPieces, covered) = host.PieceStats;
Console.WriteLine($"drawn in pieces {inPieces}");
Console.WriteLine(covered is { } rows ? $"ground covers rows {rows.top.ToString("F1", CultureInfo.InvariantCulture)}-{rows.bottom.ToString("F1", CultureInfo.InvariantCulture)}" : "ground covers nothing");
// Where the turning bar was drawn last, for a test to find it in the picture.
if (sweeper) Console.WriteLine($"sweeper at {Widgets.SweeperTurn.ToString("F1", CultureInfo.InvariantCulture)} degrees");
return code;

/// <summary>
/// Two scenes sharing one picture (a white square) and each with one of its own: the first shows four
/// quarters for 2.5 s (long past the two seconds a picture keeps its pixels once uploaded), then the
/// second stripes for 0.5 s, then the first again.
/// </summary>
static class Swap
{
    // Window-sized: too large to go up in the spare time left of a frame, as the game's skies are.
    private static readonly Lazy<Texture2D> Quarters = new(() => Picture("quarters", 1920, 1080, (x, y) => (x < 960, y < 540) switch
    {
        (true, true) => 0xE11D48u,
        (false, true) => 0x22C55Eu,
        (true, false) => 0x2563EBu,
        _ => 0xFACC15u,
    }));
    private static readonly Lazy<Texture2D> Stripes = new(() => Picture("stripes", 320, 180, (x, _) => (x / 20) % 2 == 0 ? 0x7C3AEDu : 0x0F766Eu));
    private static readonly Lazy<Texture2D> Square = new(() => Picture("shared square", 16, 16, (_, _) => 0xFFFFFFu));
    private static int visits;

    private static Texture2D Picture(string name, int w, int h, Func<int, int, uint> rgb)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = rgb(x, y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
            }
        return new Texture2D(w, h, px) { name = name };
    }

    public static void BuildFirst()
    {
        // The stripes are painted at the start, so they are packed away long before the second scene shows them.
        _ = Stripes.Value;
        Build(Quarters.Value, visits++ == 0 ? 150 : -1);
    }

    public static void BuildOther()
    {
        var canvas = Build(Stripes.Value, 30);
        // A panel hidden as the scene starts, with a picture made in the load: it goes up after the
        // scene's first frame, in spare time, not before it.
        var panel = new GameObject("HiddenPanel");
        panel.transform.SetParent(canvas.transform, false);
        var picture = Sprite.Create(Picture("hidden panel", 400, 300, (_, _) => 0x334155u));
        panel.AddComponent<Image>(i => { i.sprite = picture; i.size = new Vector2(400, 300); });
        panel.SetActive(false);
        // This scene always goes back to the quarters: it names them ahead a few frames in (holding
        // no reference to them, or the load would count them among the art this scene uses).
        new GameObject("Ahead").AddComponent<AskAhead>();
    }

    private sealed class AskAhead : Component
    {
        private int seen;

        public override void Update()
        {
            if (++seen == 5) SceneManager.ArtAhead([Quarters.Value]);
        }
    }

    /// <summary><paramref name="picture"/> over the canvas, the shared square in its middle; back to the other scene after <paramref name="frames"/> (never when negative).</summary>
    private static GameObject Build(Texture2D picture, int frames)
    {
        Showcase.Camera();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Place(canvas, "Picture", picture, 960, 540, 1920, 1080);
        Place(canvas, "Square", Square.Value, 960, 540, 200, 200);
        if (frames >= 0) canvas.AddComponent<LoadAfter>(l => l.frames = frames);
        return canvas;
    }

    private static void Place(GameObject canvas, string name, Texture2D t, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var sprite = Sprite.Create(t);
        go.AddComponent<Image>(i => { i.sprite = sprite; i.size = new Vector2(w, h); });
    }

    private sealed class LoadAfter : Component
    {
        public int frames;
        private int seen;

        public override void Update()
        {
            if (++seen == frames) SceneManager.LoadScene(SceneManager.GetActiveScene().name == "Other" ? "Showcase" : "Other");
        }
    }
}

/// <summary>Overlapping see-through widgets under and over a counter that changes every frame.</summary>
static class Widgets
{
    /// <summary>Where the counter draws, in canvas units: the one place the two ways may differ.</summary>
    public const float TickerX = 760, TickerY = 470, TickerW = 400, TickerH = 140;
    /// <summary>The band the slider moves along, in canvas units, and its size.</summary>
    public const float SliderY = 1000, SliderSize = 80;

    public static void Build(bool slider = false, bool sweeper = false, bool sparks = false)
    {
        // Under the canvas, the world: two steady sprites (one turned), which the base may hold too.
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex(0x0B1020));
        Showcase.Square("WorldRed", new Vector3(-7f, -3.5f, 0), 0xE11D48, 50f);
        Showcase.Square("WorldTeal", new Vector3(7.5f, -3.8f, 0), 0x14B8A6, 50f, 25f);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Box(canvas, "PanelA", 700, 400, 1000, 600, Color.Hex(0x2563EB).WithAlpha(0.55f));
        Box(canvas, "PanelB", 1100, 600, 900, 500, Color.Hex(0xF59E0B).WithAlpha(0.45f));
        Label(canvas, "Title", 960, 120, 1400, 140, "STEADY UNDER", 96, 0xF8FAFC, 0f);
        var ticker = Label(canvas, "Ticker", TickerX + TickerW / 2, TickerY + TickerH / 2, TickerW, TickerH, "0", 80, 0xFDE047, 0f);
        ticker.gameObject.AddComponent<Ticker>();
        // Over the counter itself: a tinted glass and its label, which must stay over it (drawn after it).
        Box(canvas, "GlassOverCounter", 960, 560, 560, 220, Color.Hex(0x38BDF8).WithAlpha(0.35f));
        Label(canvas, "OverCounter", 960, 640, 560, 90, "OVER THE COUNTER", 48, 0x0F172A, 0f);
        // Elsewhere: see-through pieces overlapping each other and the counter's neighbours.
        Box(canvas, "GlassA", 600, 800, 700, 300, Color.Hex(0x22C55E).WithAlpha(0.5f));
        Box(canvas, "GlassB", 900, 850, 600, 260, Color.Hex(0xE11D48).WithAlpha(0.4f));
        Label(canvas, "Over", 750, 820, 900, 120, "STEADY OVER", 88, 0xFFFFFF, 0f);
        var turned = Box(canvas, "Turned", 1500, 300, 420, 120, Color.Hex(0xA855F7).WithAlpha(0.7f));
        turned.transform.localRotation = -20f;
        Label(canvas, "TurnedLabel", 1500, 300, 420, 120, "x 250", 72, 0x052E16, -20f);
        if (FocusMoves)
        {
            var focus = canvas.AddComponent<Focus>();
            focus.a = Box(canvas, "ButtonA", 420, 260, 300, 110, Color.Hex(0x64748B));
            focus.b = Box(canvas, "ButtonB", 420, 420, 300, 110, Color.Hex(0x64748B));
            // Drawn after both, across them: never in the base while either changes.
            Label(canvas, "OverButtons", 420, 340, 520, 80, "ACROSS", 64, 0xF8FAFC, 0f);
        }
        if (slider) Box(canvas, "Slider", 0, SliderY + SliderSize / 2, SliderSize, SliderSize, Color.Hex(0xFF00FF)).gameObject.AddComponent<Slide>();
        if (sparks)
        {
            // Short-lived yellow dots round canvas (1750, 940).
            var fx = new GameObject("Sparks");
            fx.transform.SetParent(canvas.transform, false);
            fx.transform.localPosition = new Vector3(1750, 940, 0);
            fx.AddComponent<ParticleSystem>(p =>
            {
                p.playOnAwake = true;
                p.emissionRate = 60f;
                p.lifetime = 0.4f;
                p.startSpeed = 120f;
                p.spreadDegrees = 360f;
                p.startSize = 14f;
                p.endSize = 14f;
                p.startColor = Color.Hex(0xFFFF00);
                p.endColor = Color.Hex(0xFFFF00);
            });
        }
        if (!sweeper) return;
        // In the world, a bar turning about one end, its pivot at canvas (100, 400).
        var bar = new Texture2D(180, 24) { name = "bar" };
        for (var i = 0; i < bar.pixels.Length; i += 4) (bar.pixels[i], bar.pixels[i + 1], bar.pixels[i + 2], bar.pixels[i + 3]) = (0, 255, 0, 255);
        var turning = new GameObject("Sweeper");
        turning.transform.position = new Vector3(-8.6f, 1.4f, 0);
        turning.AddComponent<SpriteRenderer>(r => { r.sprite = Sprite.Create(bar, new RectInt(0, 0, 180, 24), new Vector2(0f, 0.5f), 100f); r.sortingOrder = 3; });
        turning.AddComponent<Turn>();
    }

    /// <summary>The bar's turn as of the last frame.</summary>
    public static float SweeperTurn;

    /// <summary>A quarter turn a second.</summary>
    private sealed class Turn : Component
    {
        public override void Update() => SweeperTurn = transform.localRotation += 90f * Time.deltaTime;
    }

    /// <summary>Across the screen at 900 canvas units a second, round again from the left.</summary>
    private sealed class Slide : Component
    {
        public override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3((p.X + 900f * Time.deltaTime) % 1920f, p.Y, 0);
        }
    }

    private static Image Box(GameObject canvas, string name, float x, float y, float w, float h, Color c)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go.AddComponent<Image>(i => { i.color = c; i.size = new Vector2(w, h); });
    }

    private static Text Label(GameObject canvas, string name, float x, float y, float w, float h, string text, int size, uint rgb, float turn)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localRotation = turn;
        return go.AddComponent<Text>(t => { t.text = text; t.fontSize = size; t.size = new Vector2(w, h); t.color = Color.Hex(rgb); });
    }

    /// <summary>Two buttons take the focus in turn (<see cref="Focus"/>).</summary>
    public static bool FocusMoves;

    /// <summary>Every 15 frames the focus moves to the other button; the focused one pulses and is tinted, the other is as it was.</summary>
    private sealed class Focus : Component
    {
        public Image? a, b;
        private int frames;

        public override void Update()
        {
            frames++;
            var (on, off) = frames / 15 % 2 == 0 ? (a!, b!) : (b!, a!);
            var k = 1f + 0.06f * MathF.Sin(frames * 0.4f);
            on.transform.localScale = new Vector3(k, k, 1);
            on.color = Color.Hex(0xFDE047);
            off.transform.localScale = Vector3.One;
            off.color = Color.Hex(0x64748B);
        }
    }

    /// <summary>The counter's text, colour and size set every frame to what they are (as a countdown between its seconds), not counting.</summary>
    public static bool TickerSame;

    private sealed class Ticker : Component
    {
        private int frames;

        public override void Update()
        {
            var t = GetComponent<Text>()!;
            if (!TickerSame)
            {
                t.text = (++frames).ToString(CultureInfo.InvariantCulture);
                return;
            }
            t.text = "0";
            t.color = t.color;
            t.size = t.size;
            t.fontSize = t.fontSize;
            t.transform.localPosition = t.transform.localPosition;
        }
    }
}

/// <summary>Frames and rings, soft-edged, clear in the middle, over bands that show any pixel drawn twice or missed.</summary>
static class Rings
{
    public static void Build()
    {
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex(0x0B1020));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bands = new Texture2D(256, 64) { name = "bands" };
        Showcase.Fill(bands, (x, _) => (Showcase.Bands[x / 32], (byte)255), shade: false);
        Place(canvas, "Bands", 960, 540, 1920, 1080, bands, Color.white);
        // A rounded frame drawn as painted, stretched to a size off the texel grid, shrunk, and a ring.
        var frame = Frame(300, 360, 40, 14);
        Place(canvas, "AsPainted", 300, 330, 300, 360, frame, Color.Hex(0x38BDF8));
        Place(canvas, "Stretched", 1010.3f, 420.6f, 531.7f, 613.9f, frame, Color.white.WithAlpha(0.8f));
        Place(canvas, "Shrunk", 1600.5f, 300.25f, 211.3f, 240.7f, frame, Color.Hex(0xFACC15));
        Place(canvas, "Ring", 1550.4f, 800.8f, 377.7f, 377.7f, Frame(256, 256, 128, 18), Color.Hex(0xF472B6));
    }

    private static void Place(GameObject canvas, string name, float x, float y, float w, float h, Texture2D t, Color tint)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var sprite = Sprite.Create(t);
        go.AddComponent<Image>(i => { i.sprite = sprite; i.color = tint; i.size = new Vector2(w, h); });
    }

    /// <summary>A rounded outline <paramref name="thickness"/> texels wide with a one-texel soft edge, a fainter line inside it.</summary>
    private static Texture2D Frame(int w, int h, float radius, float thickness)
    {
        var t = new Texture2D(w, h) { name = $"frame{w}x{h}" };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance inside the rounded rectangle's edge.
                var qx = MathF.Max(MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius), 0f);
                var qy = MathF.Max(MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius), 0f);
                var inside = radius - MathF.Sqrt(qx * qx + qy * qy);
                var outer = Math.Clamp(inside, 0f, 1f) * Math.Clamp(thickness - inside, 0f, 1f);
                var line = 0.5f * Math.Clamp(1f - MathF.Abs(inside - thickness - 8f) / 2f, 0f, 1f);
                var a = MathF.Max(outer, line);
                var p = (y * w + x) * 4;
                (t.pixels[p], t.pixels[p + 1], t.pixels[p + 2], t.pixels[p + 3]) = (255, 255, 255, (byte)MathF.Round(a * 255));
            }
        return t;
    }
}

/// <summary>A sky, a skyline with gaps, and a ground whose lower rows are opaque, the way a game's scenery is layered.</summary>
static class Ground
{
    public static void Build()
    {
        Showcase.Camera();
        Showcase.BandedSky(0.25f);

        // A skyline: towers of different heights with clear gaps, soft at their tops; solid at the foot.
        var skyline = new Texture2D(480, 160) { name = "skyline" };
        Showcase.Fill(skyline, (x, y) =>
        {
            var tower = x / 40;
            var top = 20 + (tower * 37 % 90);
            if ((x % 40) < 8 && y < 130) return (0u, (byte)0);
            if (y < top) return (0u, (byte)0);
            return (tower % 2 == 0 ? 0x312E81u : 0x4C1D95u, y == top ? (byte)110 : (byte)255);
        }, shade: false);
        Tiles("Skyline", skyline, -2.4f, 1, -16.7337f);
        // The ground: posts over clear rows, a soft edge, then opaque rows with some detail, and clear rows at the
        // foot, mostly below the screen: the few on it show the sky through.
        var ground = new Texture2D(512, 100) { name = "ground" };
        Showcase.Fill(ground, (x, y) =>
        {
            if (y < 40) return (x % 128) is >= 40 and < 44 ? (0xFACC15u, (byte)255) : (0u, (byte)0);
            if (y == 40) return (0xF472B6u, (byte)128);
            if (y >= 96) return (0u, (byte)0);
            return ((x / 16 + y / 8) % 2 == 0 ? 0x0B0B1Au : 0x1F1F3Au, (byte)255);
        }, shade: false);
        Tiles("Ground", ground, -3.64f, 2, -13.0567f);
    }

    /// <summary>Two tiles of <paramref name="t"/> edge to edge, each as wide as the screen, the first one's left edge at <paramref name="left"/> (world units; the screen spans -9.6..9.6).</summary>
    private static void Tiles(string name, Texture2D t, float y, int order, float left)
    {
        var sprite = Sprite.Create(t, new RectInt(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), t.width / 19.2f);
        for (var i = 0; i < 2; i++)
        {
            var go = new GameObject(name + i);
            go.transform.position = new Vector3(left + 9.6f + i * 19.2f, y, 0f);
            go.AddComponent<SpriteRenderer>(s => { s.sprite = sprite; s.sortingOrder = order; });
        }
    }
}

/// <summary>A scrolling opaque backdrop of one period and a large see-through strip over it, both shown scaled.</summary>
static class Scroll
{
    public static void Build(float offset, string shade, bool still)
    {
        Showcase.Camera();

        var sky = Showcase.BandedSky(offset);
        if (!still) sky.gameObject.AddComponent<WholeTurns>();
        if (shade != "off")
        {
            // Each row one colour, darker and more opaque towards the top, its hue turning row by row
            // so a row sampled from the wrong place shows; the band's foot off the pixel grid.
            var band = new Texture2D(8, 100) { name = "shade" };
            Showcase.Fill(band, (_, y) => ((uint)(0x10 + y) << 16 | 0x0814, (byte)(220 - 2 * y)), shade: false);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var shadeObject = new GameObject("Shade");
            shadeObject.transform.SetParent(canvas.transform, false);
            // Below the canvas's top edge, so the shaded rows are not the copy's first.
            shadeObject.transform.localPosition = new Vector3(960, 40 + 76.3f, 0);
            var sprite = Sprite.Create(band);
            shadeObject.AddComponent<Image>(i => { i.sprite = sprite; i.color = Color.white.WithAlpha(0.9f); i.size = new Vector2(1920, 152.6f); });
        }
        if (shade == "crossed")
        {
            // Something of the world under the band: the band is drawn over it, not laid into the sky.
            var square = new Texture2D(16, 16) { name = "square" };
            Showcase.Fill(square, (_, _) => (0x22C55Eu, (byte)255), shade: false);
            var under = new GameObject("UnderTheShade");
            under.transform.position = new Vector3(-6f, 4.8f, 0f);
            under.AddComponent<SpriteRenderer>(s => { s.sprite = Sprite.Create(square, new RectInt(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f); s.sortingOrder = 2; });
        }

        // A strip four canvas pixels to a texel: clear at the top, a half-clear row of blocks, solid below.
        var strip = new Texture2D(480, 99) { name = "strip" };
        Showcase.Fill(strip, (x, y) => y < 30 ? (0u, (byte)0) : y < 60 ? ((x / 24) % 2 == 0 ? 0xF59E0Bu : 0x22C55Eu, (byte)128) : (0x7F1D1Du, (byte)255), shade: false);
        var go = new GameObject("Strip");
        // Its top left on a whole window pixel at 1280x720 (canvas units in threes).
        go.transform.position = new Vector3(0f, -3.03f, 0f);
        go.AddComponent<SpriteRenderer>(s => { s.sprite = Sprite.Create(strip, new RectInt(0, 0, 480, 99), new Vector2(0.5f, 0.5f), 25f); s.sortingOrder = 1; });
    }

    /// <summary>Scrolls the backdrop by one whole period every frame: it changes every frame, and every frame shows the same.</summary>
    private sealed class WholeTurns : Component
    {
        public override void Update()
        {
            var m = GetComponent<SpriteRenderer>()!.material;
            m.mainTextureOffset = new Vector2(m.mainTextureOffset.X + (m.mainTextureOffset.X < 1f ? 1f : -1f), 0f);
        }
    }
}

static class Showcase
{
    /// <summary>Eight bands, the first white.</summary>
    public static readonly uint[] Bands = { 0xFFFFFF, 0x1E3A8A, 0x2563EB, 0x1E3A8A, 0x0F766E, 0x1E3A8A, 0x7C3AED, 0x1E3A8A };

    public static void Camera()
    {
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex(0x000000));
    }

    /// <summary>An opaque sky of one period across the screen at <paramref name="offset"/>: eight bands, the first white, darker towards the bottom, so a flip or a shift shows.</summary>
    public static SpriteRenderer BandedSky(float offset)
    {
        var sky = new Texture2D(320, 180) { wrapMode = TextureWrapMode.Repeat, name = "bands" };
        Fill(sky, (x, y) => (Bands[x / 40], (byte)255), shade: true);
        var backdrop = new GameObject("Backdrop");
        var r = backdrop.AddComponent<SpriteRenderer>(s => { s.size = new Vector2(19.2f, 10.8f); s.sortingOrder = -10; });
        r.material.mainTexture = sky;
        r.material.mainTextureOffset = new Vector2(offset, 0f);
        return r;
    }

    public static void Fill(Texture2D t, Func<int, int, (uint rgb, byte a)> at, bool shade)
    {
        for (var y = 0; y < t.height; y++)
            for (var x = 0; x < t.width; x++)
            {
                var (c, a) = at(x, y);
                var k = shade ? 1f - 0.6f * y / t.height : 1f;
                var p = (y * t.width + x) * 4;
                t.pixels[p] = (byte)(((c >> 16) & 0xFF) * k);
                t.pixels[p + 1] = (byte)(((c >> 8) & 0xFF) * k);
                t.pixels[p + 2] = (byte)((c & 0xFF) * k);
                t.pixels[p + 3] = a;
            }
    }

    public static void Build(float offset)
    {
        Camera();

        // Backdrop: 8 bands across a 256-pixel texture; the first band is white, so its place shows the offset.
        var bands = new Texture2D(256, 64) { wrapMode = TextureWrapMode.Repeat, name = "bands" };
        Fill(bands, (x, _) => (Bands[x / 32], (byte)255), shade: false);
        var backdrop = new GameObject("Backdrop");
        var r = backdrop.AddComponent<SpriteRenderer>();
        r.sortingLayer = -1;
        r.size = new Vector2(19.2f, 10.8f);
        r.material.mainTexture = bands;
        // Three repeats across the screen: a seam would show as a broken band.
        r.material.mainTextureScale = new Vector2(3f, 1f);
        r.material.mainTextureOffset = new Vector2(offset, 0f);

        // Two squares, same layer and order: the one made later is drawn on top, every frame.
        Square("Red", new Vector3(-6f, 2.5f, 0), 0xE11D48);
        Square("Amber", new Vector3(-5.2f, 2.1f, 0), 0xF59E0B);

        var sparks = new GameObject("WorldSparks");
        sparks.transform.position = new Vector3(-5f, -2.5f, 0);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = true;
            p.emissionRate = 120f;
            p.lifetime = 1.2f;
            p.startSpeed = 2.5f;
            p.startSize = 0.35f;
            p.endSize = 0.1f;
            p.startColor = Color.Hex(0xFDE047);
            p.endColor = Color.Hex(0xF97316).WithAlpha(0.2f);
            p.sortingOrder = 5;
        });

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.transform.localPosition = new Vector3(1380, 540, 0);
        panel.AddComponent<Image>(i => { i.color = Color.Hex(0x111827).WithAlpha(0.85f); i.size = new Vector2(860, 760); });

        var turned = new GameObject("TurnedLabel");
        turned.transform.SetParent(canvas.transform, false);
        turned.transform.localPosition = new Vector3(1380, 330, 0);
        turned.transform.localRotation = 30f;
        turned.AddComponent<Text>(t => { t.text = "TURNED 30"; t.fontSize = 96; t.size = new Vector2(700, 140); t.color = Color.Hex(0xFACC15); });

        var wheelSector = new GameObject("TurnedPicture");
        wheelSector.transform.SetParent(canvas.transform, false);
        wheelSector.transform.localPosition = new Vector3(1380, 640, 0);
        wheelSector.transform.localRotation = -20f;
        wheelSector.AddComponent<Image>(i => { i.color = Color.Hex(0x22C55E); i.size = new Vector2(420, 120); });
        var label = new GameObject("SectorLabel");
        label.transform.SetParent(wheelSector.transform, false);
        label.AddComponent<Text>(t => { t.text = "x 250"; t.fontSize = 72; t.size = new Vector2(420, 120); t.color = Color.Hex(0x052E16); t.shadow = false; });

        var confetti = new GameObject("CanvasConfetti");
        confetti.transform.SetParent(canvas.transform, false);
        confetti.transform.localPosition = new Vector3(1380, 860, 0);
        confetti.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = true;
            // Canvas pixels, y down: aimed up (-90), pulled down by a negative gravity.
            p.emissionRate = 150f;
            p.lifetime = 1.4f;
            p.startSpeed = 300f;
            p.directionDegrees = -90f;
            p.spreadDegrees = 120f;
            p.startSize = 22f;
            p.endSize = 8f;
            p.gravity = -200f;
            p.startColor = Color.Hex(0xF472B6);
            p.endColor = Color.Hex(0x38BDF8).WithAlpha(0.3f);
        });
    }

    public static void Square(string name, Vector3 at, uint rgb, float scale = 60f, float turn = 0f)
    {
        var t = new Texture2D(4, 4) { name = name };
        for (var i = 0; i < 16; i++)
        {
            t.pixels[i * 4] = (byte)(rgb >> 16);
            t.pixels[i * 4 + 1] = (byte)(rgb >> 8);
            t.pixels[i * 4 + 2] = (byte)rgb;
            t.pixels[i * 4 + 3] = 255;
        }
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localRotation = turn;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        go.AddComponent<SpriteRenderer>(s => { s.sprite = Sprite.Create(t); s.sortingOrder = 2; });
    }
}
