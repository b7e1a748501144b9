using Couchfire.Desktop.Caches;
using Couchfire.Desktop.Drawing;
using Couchfire.Desktop.Fonts;
using Couchfire.Desktop.Textures;
using Couchfire.Desktop.Window;
using Couchfire.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Couchfire.Desktop;

/// <summary>
/// The window: the host base runs the loop and paces the frames; this adds the window and its
/// input (<see cref="WindowInput"/>), the pictures (<see cref="TextureCache"/>), the font
/// (<see cref="FontAtlas"/>), and drawing the world and the UI laid out on a 1920x1080 canvas,
/// letterboxed in a resizable window (<see cref="CanvasView"/>): every item every frame in the
/// runtime's draw order by its drawer (<see cref="FrameItems"/>), the reference; or, on a software
/// renderer, through the caches (<see cref="IFrameCache"/>).
/// </summary>
public sealed class DesktopHost : GameHost
{
    private readonly Engine engine;
    private readonly DesktopOptions options;
    private readonly TextureCache textures = new();
    private readonly FontAtlas font = new();
    private readonly FrameItems frame;
    private readonly WindowInput input;
    private IFrameCache? cache;
    private bool drawing;
    private bool opened;
    private DesktopRenderer renderer = DesktopRenderer.Direct;
    private long blendedPixels;

    public DesktopHost(Engine engine, DesktopOptions options) : base(engine)
    {
        this.engine = engine;
        this.options = options;
        CodeWarmUp.Start(typeof(DesktopHost).Assembly);
        ExitAfterSeconds = options.ExitAfterSeconds;
        ScreenshotPath = options.ScreenshotPath;
        frame = new FrameItems(textures, font);
        input = new WindowInput(engine);
        Art.InUseAfterLoad += inUse => textures.KeepOnly(inUse, Art.ShownAtLoad);
        engine.ArtAskedAhead += textures.AskAhead;
    }

    /// <summary>Pictures uploaded in frames' spare time so far, before any screen drew them.</summary>
    public int UploadedAhead => textures.UploadedAhead;

    /// <summary>Pictures the last load's scene shows as it starts that the window had no copy of at the load (the others were up already, or asked for ahead).</summary>
    public int WantedAtLoad => textures.WantedAtLoad;

    /// <summary>Pictures uploaded so far because a frame drew them before they had a copy.</summary>
    public int UploadedWhenDrawn => textures.UploadedWhenDrawn;

    /// <summary>When the window closed: the pictures it held, and how many of them had let go of their pixel buffers.</summary>
    public (int uploaded, int released) PixelBuffersAtClose => textures.PixelBuffersAtClose;

    /// <summary>
    /// Since the window opened: its copies of pictures let go after scene loads (and of them, those freed
    /// by now), those uploaded again (and of them, from a compact copy); and the bytes of the copies it holds now.
    /// </summary>
    public (int unloaded, int freed, int uploadedAgain, int fromPacked, long heldBytes) TextureStats =>
        (textures.Unloaded, textures.Freed, textures.UploadedAgain.all, textures.UploadedAgain.packed, textures.UploadedBytes);

    /// <summary>How frames are drawn, as chosen when the window opened.</summary>
    public DesktopRenderer Renderer => renderer;

    /// <summary>Set: each frame counts <see cref="BlendedPixels"/> (for measurements).</summary>
    public bool CountBlendedPixels { get; set; }

    /// <summary>
    /// The window pixels the last frame's items cover, each box clipped to the canvas, but for an
    /// opaque sky at the bottom (copied in, not blended): what the scene must blend a frame at least.
    /// </summary>
    public long BlendedPixels => blendedPixels;

    private CacheStats Stats => cache?.Stats ?? new CacheStats(0, 0, 0, 0, 0, false, 0, false, 0, null, 0, (0, 0));

    /// <summary>What the last frame drew from composited pictures: widgets in the base, overlays; and pictures composited so far.</summary>
    public (int baseItems, int overlays, int compositions) LayerStats => (Stats.BaseItems, Stats.Overlays, Stats.Compositions);

    /// <summary>Pictures drawn in pieces so far (around their clear middle, or block by block), and the canvas rows opaque ground covered in the last frame.</summary>
    public (int inPieces, (float top, float bottom)? covered) PieceStats => (Stats.InPieces, Stats.Covered);

    /// <summary>Backdrop copies made so far, and whether the last frame's backdrop was copied in from one.</summary>
    public (int made, bool backdrop) BackdropStats => (Stats.BackdropCopies, Stats.BackdropCopied);

    /// <summary>Shaded backdrop copies made so far, and whether the last frame's first widget was laid over the backdrop's copy.</summary>
    public (int made, bool folded) ShadeStats => (Stats.ShadedCopies, Stats.ShadeFolded);

    /// <summary>Frames drawn only where they changed since the window opened.</summary>
    public int PartialFrames => Stats.PartialFrames;

    /// <summary>Frames since the window opened in which nothing changed, so nothing was drawn.</summary>
    public int UnchangedFrames => Stats.UnchangedFrames;

    /// <summary>Base pictures composited since the window opened: whole, and only where they differed from the last one.</summary>
    public (int whole, int inPart) BaseComposed => Stats.BaseComposed;

    /// <summary>The frame after which the cached way's copy into the window was warmed up; 0 while it was not.</summary>
    public int CopyWarmedAfterFrame { get; private set; }

    protected override void UseSpareTime(System.Diagnostics.Stopwatch wall, double nextFrame)
    {
        // Once the first picture is shown, not before it: a phone connecting the moment the controller
        // port listens (in the first frame) then gets its PONGs every frame from the second frame on,
        // instead of a freeze when the first cache base is copied in.
        if (CopyWarmedAfterFrame == 0 && cache is not null && opened)
        {
            RenderTargets.WarmUpCopy(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            CopyWarmedAfterFrame = engine.FrameCount;
        }
        textures.UploadAhead(wall, nextFrame);
    }

    protected override bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: by default the window library stops the loop while the window is minimised, and
        // the game would neither hear of the lost focus nor serve a phone until the window came back.
        // No multisampling: the art is anti-aliased when painted and the text by its font's mipmaps.
        // No vsync: the host base paces the frames, and one pacer only (vsync alone does not pace a
        // virtual display's software renderer at all: 229 frames a second measured).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Couchfire: could not open a window (is a display available? try --headless)");
            return false;
        }
        opened = true;
        textures.Open();
        var gl = GraphicsRenderer.Name();
        renderer = options.Renderer ?? (GraphicsRenderer.IsSoftware(gl) ? DesktopRenderer.Cached : DesktopRenderer.Direct);
        if (renderer == DesktopRenderer.Cached) cache = new CachedFrame(options, textures);
        Debug.Log($"Drawing {(cache is null ? "direct" : "cached")} (graphics renderer: {gl}; {(options.Renderer is null ? "chosen by it" : "as asked")})");
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (options.Fullscreen) Raylib.ToggleFullscreen();
        if (options.HideCursor) Raylib.HideCursor();
        font.Load();
        frame.Load();
        return true;
    }

    protected override void BeginFrame()
    {
        // Closing the window is the game's own quit.
        if (Raylib.WindowShouldClose()) Application.Quit();
        engine.WindowSize = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (input.Poll(frame.Viewport)) cache?.WindowChanged();
    }

    protected override void Draw()
    {
        frame.Collect(engine);
        if (CountBlendedPixels) blendedPixels = CountBlended();
        Raylib.BeginDrawing();
        drawing = true;
        if (cache is null) DrawDirect();
        else cache.Draw(frame);
    }

    /// <summary>The reference: every item, in order, over the cleared canvas.</summary>
    private void DrawDirect()
    {
        frame.Shortcuts = null;
        Raylib.ClearBackground(RColor.Black);
        CanvasView.Begin(frame.Viewport);
        Raylib.DrawRectangle(0, 0, CanvasView.CanvasW, CanvasView.CanvasH, CanvasView.ToR(frame.Background));
        for (var i = 0; i < frame.Count; i++) frame.Draw(i);
    }

    protected override bool Present(string? screenshotPath)
    {
        // A frame that drew nothing (the game ended in it) still shows its bars.
        if (!drawing)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            CanvasView.Begin(CanvasView.Letterbox());
        }
        CanvasView.End();
        drawing = false;
        var saved = screenshotPath is not null && SaveScreenshot(screenshotPath);
        if (saved && options.ReferenceShotPath is { } reference)
        {
            // The same frame drawn again the direct way over it, and saved.
            DrawDirect();
            CanvasView.End();
            SaveScreenshot(reference);
        }
        cache?.BeforeShow();
        Raylib.EndDrawing();
        return saved;
    }

    private static bool SaveScreenshot(string path)
    {
        var ok = ScreenCapture.Save(path);
        Debug.Log(ok ? $"Screenshot saved to {path}" : $"Screenshot could not be saved to {path}");
        return ok;
    }

    private long CountBlended()
    {
        var viewport = frame.Viewport;
        var scale = viewport.Width / CanvasView.CanvasW;
        long total = 0;
        for (var i = 0; i < frame.Count; i++)
        {
            if (i == 0 && frame.WorldCount > 0 && frame.Items[0] is SpriteRenderer { sharedMaterial.mainTexture: { wrapMode: TextureWrapMode.Repeat } t } && AllOpaque(t)) continue;
            if (frame.Bounds(i) is not { } b) continue;
            var x0 = MathF.Max(viewport.X, viewport.X + b.X * scale);
            var y0 = MathF.Max(viewport.Y, viewport.Y + b.Y * scale);
            var x1 = MathF.Min(viewport.X + viewport.Width, viewport.X + (b.X + b.Width) * scale);
            var y1 = MathF.Min(viewport.Y + viewport.Height, viewport.Y + (b.Y + b.Height) * scale);
            if (x1 > x0 && y1 > y0) total += (long)((x1 - x0) * (y1 - y0));
        }
        return total;
    }

    private readonly Dictionary<Runtime.Texture2D, (int version, bool opaque)> opaque = new(ReferenceEqualityComparer.Instance);

    private bool AllOpaque(Runtime.Texture2D t)
    {
        if (opaque.TryGetValue(t, out var known) && known.version == t.version) return known.opaque;
        var px = t.pixels;
        var all = true;
        for (var i = 3; i < px.Length && all; i += 4) all = px[i] == 255;
        opaque[t] = (t.version, all);
        return all;
    }

    protected override void Close()
    {
        input.Dispose();
        textures.Dispose();
        if (!opened) return;
        opened = false;
        font.Dispose();
        // Its figures stay readable after the run.
        cache?.Dispose();
        frame.Dispose();
        Raylib.CloseWindow();
    }
}
