using System.Numerics;
using System.Runtime.CompilerServices;
using Couchfire.Runtime;
using Couchfire.Desktop.Textures;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Image = Couchfire.Runtime.Image;
using Material = Couchfire.Runtime.Material;

namespace Couchfire.Desktop;

/// <summary>
/// The window: the host base runs the loop; this adds the window, keyboard and gamepad polling,
/// and drawing the world and the UI laid out on a 1920x1080 canvas, letterboxed (16:9) in a
/// resizable window. The canvas is mapped onto the window's own pixels by a transform (no
/// multisampling, no full-size offscreen picture scaled down): a frame costs what the window shows.
/// </summary>
public sealed unsafe class DesktopHost : GameHost
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // The binding's own declaration of this one lacks the rectangles the library takes; the library
    // passes its "width" and "height" on as the far corner, as the GL call takes them.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
    private const int CanvasW = 1920;
    private const int CanvasH = 1080;
    private static readonly string[] FontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private readonly Engine engine;
    private readonly DesktopOptions options;
    private readonly TextureCache textures = new();
    private readonly List<Component> drawables = new();
    private readonly Func<Vector2, Vector2> worldToCanvas;
    private readonly Dictionary<(string text, float size, float width), string[]> wrapped = new();
    private bool drawing;
    private Font font;
    private bool customFont;
    private bool minimised;
    private DesktopPresses? presses;
    private bool opened;
    private Rectangle viewport;
    private DesktopRenderer renderer = DesktopRenderer.Direct;
    /// <summary>This frame is drawn the direct way (the renderer, or the reference picture of a cached frame).</summary>
    private bool direct = true;
    private SteadyLayers? layers;
    private readonly BackdropCopy backdropCopy = new();
    private readonly ShadedBackdrop shadedBackdrop = new();
    /// <summary>This frame's first widget is an even shade laid over the backdrop's copy: not drawn again.</summary>
    private bool shadeInBackdrop;
    private readonly HollowFrame hollow = new();
    private readonly ParticleDot dot = new();
    private readonly Dictionary<Runtime.Texture2D, (int version, bool opaque)> opaque = new();
    /// <summary>This frame's backdrop, copied into the window in place of drawing the first world sprite.</summary>
    private (RenderTexture2D copy, int x, int w, int h)? backdrop;

    public DesktopHost(Engine engine, DesktopOptions options) : base(engine)
    {
        this.engine = engine;
        this.options = options;
        CodeWarmUp.Start(typeof(DesktopHost).Assembly);
        PrepareFont();
        ExitAfterSeconds = options.ExitAfterSeconds;
        ScreenshotPath = options.ScreenshotPath;
        worldToCanvas = ToCanvas;
    }

    /// <summary>Pictures uploaded in frames' spare time so far, before any screen drew them.</summary>
    public int UploadedAhead => textures.UploadedAhead;

    /// <summary>When the window closed: the pictures it held, and how many of them had let go of their pixel buffers.</summary>
    public (int uploaded, int released) PixelBuffersAtClose => textures.PixelBuffersAtClose;

    protected override void UseSpareTime(System.Diagnostics.Stopwatch wall, double nextFrame) => textures.UploadAhead(wall, nextFrame);

    protected override bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: by default the window library stops the loop while the window is minimised, and
        // the game would neither hear of the lost focus nor serve a phone until the window came back.
        // No multisampling: the art is anti-aliased when painted and the text by its font's mipmaps.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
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
        direct = renderer == DesktopRenderer.Direct;
        Debug.Log($"Drawing {(direct ? "direct" : "cached")} (graphics renderer: {gl}; {(options.Renderer is null ? "chosen by it" : "as asked")})");
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host base paces the frames.
        Raylib.SetTargetFPS(0);
        if (options.Fullscreen) Raylib.ToggleFullscreen();
        LoadFont();
        dot.Load();
        return true;
    }

    protected override void BeginFrame()
    {
        // Closing the window is the game's own quit.
        if (Raylib.WindowShouldClose()) Application.Quit();
        engine.WindowSize = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        PollInput();
    }

    protected override void Draw() => DrawCanvas();

    /// <summary>What the last frame drew from composited pictures: widgets in the base, overlays; and pictures composited so far.</summary>
    public (int baseItems, int overlays, int compositions) LayerStats { get; private set; }

    /// <summary>Pictures drawn as the pieces around their clear middle so far, pictures drawn block by block so far, and the canvas rows opaque ground covered in the last frame.</summary>
    public (int hollow, int sparse, (float top, float bottom)? covered) PieceStats => (hollow.Drawn, sparse.Drawn, hidden is { } h ? (h.top, h.bottom) : null);

    /// <summary>How frames are drawn, as chosen when the window opened.</summary>
    public DesktopRenderer Renderer => renderer;

    /// <summary>Backdrop copies made so far, and whether the last frame's backdrop was copied in from one.</summary>
    public (int made, bool backdrop) BackdropStats => (backdropCopy.Made, backdrop is not null);

    /// <summary>Shaded backdrop copies made so far, and whether the last frame's first widget was laid over the backdrop's copy.</summary>
    public (int made, bool folded) ShadeStats => (shadedBackdrop.Made, shadeInBackdrop);

    protected override bool Present(string? screenshotPath)
    {
        // A frame that drew nothing (the game ended in it) still shows its bars.
        if (!drawing) BeginCanvas(Runtime.Color.black);
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        drawing = false;
        var saved = screenshotPath is not null && SaveScreenshot(screenshotPath);
        if (saved && options.ReferenceShotPath is { } reference) SaveReference(reference);
        MarkForPreserveCheck();
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>The frame just drawn, drawn again the direct way over it, and saved.</summary>
    private void SaveReference(string path)
    {
        var was = direct;
        direct = true;
        DrawCanvas();
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        SaveScreenshot(path);
        direct = was;
    }

    /// <summary>Starts the frame: black bars, the canvas's area cleared, canvas units mapped to window pixels.</summary>
    private void BeginCanvas(Runtime.Color background, bool fromLayer = false, Rectangle? damage = null)
    {
        Raylib.BeginDrawing();
        drawing = true;
        CheckPreserved();
        viewport = Letterbox();
        var sky = fromLayer ? null : backdrop;
        // The base covers the whole window, bars included: nothing to clear under it; nor under a
        // backdrop or an opaque picture over the whole canvas when there are no bars.
        var bars = (int)MathF.Round(viewport.Width) < Raylib.GetRenderWidth() || (int)MathF.Round(viewport.Height) < Raylib.GetRenderHeight();
        var covered = sky is not null || coveredByFirst;
        if (!fromLayer && (!covered || bars)) Raylib.ClearBackground(RColor.Black);
        if (sky is { } s)
        {
            // The opaque backdrop: its scaled copy, two periods wide, copied in from where the scroll has got to.
            var x0 = (int)MathF.Round(viewport.X);
            var y0 = (int)MathF.Round(viewport.Y);
            var windowH = Raylib.GetRenderHeight();
            // Rows that ground drawn later covers are left out: the copy's rows from the top down to
            // the first pixel row whose centre the covered rows hold, and from the first one past them.
            var (hideFrom, hideTo) = (s.h, s.h);
            if (hidden is { } hb && hb.before > 0)
            {
                var scale = viewport.Height / CanvasH;
                hideFrom = Math.Clamp((int)MathF.Ceiling(viewport.Y + hb.top * scale - 0.5f) - y0, 0, s.h);
                hideTo = Math.Clamp((int)MathF.Ceiling(viewport.Y + hb.bottom * scale - 0.5f) - y0, hideFrom, s.h);
            }
            // The copy's rows in the window library's bottom-up numbering.
            if (hideFrom > 0) CopyIntoWindow(s.copy.Id, s.x, s.h - hideFrom, s.x + s.w, s.h, x0, windowH - y0 - hideFrom, x0 + s.w, windowH - y0);
            if (hideTo < s.h) CopyIntoWindow(s.copy.Id, s.x, 0, s.x + s.w, s.h - hideTo, x0, windowH - y0 - s.h, x0 + s.w, windowH - y0 - hideTo);
        }
        else if (fromLayer) BlitBase(damage);
        BeginTransform(damage);
        if (!fromLayer && !covered) Raylib.DrawRectangle(0, 0, CanvasW, CanvasH, ToR(background));
    }

    /// <summary>
    /// The steady base as it was composited, copied into the window as it is (a plain copy of the
    /// pixels, which a software renderer does far faster than drawing a textured quad); only within
    /// <paramref name="damage"/> when given: elsewhere the window still shows the last frame.
    /// </summary>
    private void BlitBase(Rectangle? damage)
    {
        var baseLayer = layers!.BaseTexture;
        if (damage is { } d) Raylib.BeginScissorMode((int)d.X, (int)d.Y, (int)d.Width, (int)d.Height);
        var (w, h) = (baseLayer.Texture.Width, baseLayer.Texture.Height);
        CopyIntoWindow(baseLayer.Id, 0, 0, w, h, 0, 0, w, h);
        if (damage is not null) Raylib.EndScissorMode();
    }

    /// <summary>Pixels of a picture drawn into, copied into the window as they are (corners in the window library's bottom-up pixels).</summary>
    private static void CopyIntoWindow(uint picture, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1) =>
        CopyPixels(picture, 0, sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1);

    /// <summary>Pixels of one picture drawn into copied into another (0: the window), corners bottom-up.</summary>
    internal static void CopyPixels(uint from, uint into, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into);
        BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>Canvas units onto the window's pixels, clipped to the canvas's area (and to <paramref name="damage"/>, window pixels).</summary>
    private void BeginTransform(Rectangle? damage = null)
    {
        var scale = viewport.Width / CanvasW;
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X, viewport.Y), Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        // Nothing spills into the bars (a sprite half off the canvas, a wide label).
        int x0 = (int)MathF.Round(viewport.X), y0 = (int)MathF.Round(viewport.Y);
        int x1 = (int)MathF.Round(viewport.X + viewport.Width), y1 = (int)MathF.Round(viewport.Y + viewport.Height);
        if (damage is { } d)
        {
            (x0, y0) = (Math.Max(x0, (int)d.X), Math.Max(y0, (int)d.Y));
            (x1, y1) = (Math.Min(x1, (int)(d.X + d.Width)), Math.Min(y1, (int)(d.Y + d.Height)));
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- drawing only what changed ----

    /// <summary>A full frame at least this often, whatever the damage says.</summary>
    private const int FullFrameEvery = 120;
    private static readonly RColor[] Markers = { new(0x12, 0x34, 0x56, 255), new(0x65, 0x43, 0x21, 255) };
    private int preserveStage;
    private bool preserved;
    private int sinceFull;

    /// <summary>Frames drawn only where they changed since the window opened.</summary>
    public int PartialFrames { get; private set; }

    /// <summary>
    /// The damage this frame may be drawn in alone: only where the window keeps its picture from
    /// one frame to the next (checked when it opens), never two seconds running, and not right
    /// after the window was minimised or restored.
    /// </summary>
    private IReadOnlyList<Rectangle>? UsableDamage(IReadOnlyList<Rectangle>? damage)
    {
        if (direct || !options.DrawOnlyChanges || !preserved || damage is null || sinceFull >= FullFrameEvery || sinceFull < 1)
        {
            sinceFull = 1;
            return null;
        }
        sinceFull++;
        PartialFrames++;
        return damage;
    }

    /// <summary>
    /// Whether the window keeps its picture between frames (a software renderer copying its one
    /// back buffer to the screen does; a GPU flipping between buffers need not): a pixel of two
    /// different colours in two frames in a row, each found again at the start of the next frame.
    /// </summary>
    private void MarkForPreserveCheck()
    {
        if (direct || !options.DrawOnlyChanges || preserveStage is not (0 or 2)) return;
        Raylib.DrawRectangle(0, Raylib.GetScreenHeight() - 1, 1, 1, Markers[preserveStage / 2]);
        preserveStage++;
    }

    private void CheckPreserved()
    {
        if (direct || preserveStage is not (1 or 3)) return;
        var m = Markers[preserveStage / 2];
        var px = Rlgl.ReadScreenPixels(1, 1);
        var found = px is not null && px[0] == m.R && px[1] == m.G && px[2] == m.B;
        if (px is not null) Raylib.MemFree(px);
        preserveStage = found ? preserveStage + 1 : 5;
        preserved = preserveStage == 4;
    }

    private static bool SaveScreenshot(string path)
    {
        var ok = ScreenCapture.Save(path);
        Debug.Log(ok ? $"Screenshot saved to {path}" : $"Screenshot could not be saved to {path}");
        return ok;
    }

    private const int FontSize = 96, GlyphPadding = 4;
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x2022, 0x2026, 0x2192, 0x25B6, 0x00B7, 0x00D7, 0x2605, 0x00E9 }).ToArray();

    /// <summary>The font's glyphs rasterized and packed into one picture, made while the window opens.</summary>
    private sealed record FontParts(nint Glyphs, nint Recs, Raylib_cs.Image Atlas);

    private Task<FontParts?>? fontParts;

    /// <summary>Starts rasterizing the font on a worker: only the atlas's upload needs the window.</summary>
    private void PrepareFont()
    {
        var path = FontPaths.FirstOrDefault(File.Exists);
        if (path is null) return;
        fontParts = Task.Run(() => RasterizeFont(path));
    }

    private static FontParts? RasterizeFont(string path)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, FontSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, FontSize, GlyphPadding, 0);
            return new FontParts((nint)glyphs, (nint)recs, atlas);
        }
    }

    private void LoadFont()
    {
        FontParts? parts = null;
        try
        {
            parts = fontParts?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Debug.Log($"The font could not be read ({e.Message}); using the built-in font");
        }
        if (parts is null)
        {
            font = Raylib.GetFontDefault();
            if (fontParts is null) Debug.Log("No TrueType font found; using the built-in font");
            return;
        }
        font = new Font
        {
            BaseSize = FontSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(parts.Atlas),
            Recs = (Rectangle*)parts.Recs,
            Glyphs = (GlyphInfo*)parts.Glyphs,
        };
        Raylib.UnloadImage(parts.Atlas);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        customFont = true;
    }

    private Rectangle Letterbox()
    {
        float w = Raylib.GetRenderWidth();
        float h = Raylib.GetRenderHeight();
        var scale = MathF.Min(w / CanvasW, h / CanvasH);
        var vw = CanvasW * scale;
        var vh = CanvasH * scale;
        return new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    private void PollInput()
    {
        var input = engine.Input;
        input.SetHeld(KeyCode.Return, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        input.SetHeld(KeyCode.Escape, Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Back));
        input.SetHeld(KeyCode.Space, Raylib.IsKeyDown(KeyboardKey.Space));
        input.SetHeld(KeyCode.UpArrow, Raylib.IsKeyDown(KeyboardKey.Up));
        input.SetHeld(KeyCode.DownArrow, Raylib.IsKeyDown(KeyboardKey.Down));
        input.SetHeld(KeyCode.LeftArrow, Raylib.IsKeyDown(KeyboardKey.Left));
        input.SetHeld(KeyCode.RightArrow, Raylib.IsKeyDown(KeyboardKey.Right));
        var pad = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        input.SetHeld(KeyCode.JoystickButton0, pad);
        input.SetHeld(KeyCode.Joystick1Button0, pad);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        // Typed characters, for text fields.
        input.SetHeld(KeyCode.Backspace, Raylib.IsKeyDown(KeyboardKey.Backspace));
        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed()) input.Type(char.ConvertFromUtf32(ch));

        var m = Raylib.GetMousePosition();
        if (viewport.Width > 0)
            input.PointerPosition = new Vector2((m.X - viewport.X) / viewport.Width * CanvasW, (m.Y - viewport.Y) / viewport.Height * CanvasH);
        presses ??= new DesktopPresses();
        presses.Poll(input.Presses);
        if (presses.PressAt is { } at && viewport.Width > 0)
            input.PointerPosition = new Vector2((at.X - viewport.X) / viewport.Width * CanvasW, (at.Y - viewport.Y) / viewport.Height * CanvasH);
        input.PointerInside = Raylib.IsCursorOnScreen();
        if (!presses.HasPointerEvents) input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);

        // Only minimising counts as losing focus: clicking into another window (a phone controller on
        // the same desk) must not end the game.
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            // The window's picture may not have survived.
            sinceFull = FullFrameEvery;
            engine.QueueFocus(!nowMinimised);
        }
    }

    // ---- drawing ----

    private void DrawCanvas()
    {
        var cam = Camera.main;
        var background = cam?.backgroundColor ?? Runtime.Color.Hex(0x0B1020);
        // One list in drawing order: the world's sprites and effects (under the canvas), then the widgets.
        drawables.Clear();
        worldCount = 0;
        if (cam is not null)
        {
            camera = cam;
            var cp = cam.transform.position;
            toCanvasOrigin = new Vector2(cp.X, cp.Y);
            toCanvasScale = cam.pixelsPerUnit;
            foreach (var d in engine.Render.WorldInDrawOrder())
                if (d is Component c) drawables.Add(c);
            worldCount = drawables.Count;
        }
        foreach (var c in engine.Render.canvases) c.CollectDrawables(drawables);
        viewport = Letterbox();
        if (direct)
        {
            // The reference: every item, in order, over the cleared canvas.
            backdrop = null;
            hidden = null;
            shadeInBackdrop = false;
            coveredByFirst = false;
            BeginCanvas(background);
            for (var i = 0; i < drawables.Count; i++) DrawAt(i);
            return;
        }
        layers ??= new SteadyLayers(DrawAt, BoundsAt, options.ComposeSteadyLayers);
        // Pictures composited now are drawn whole: neither the last frame's copied backdrop, nor the
        // rows its ground covered, nor the shade laid into that copy apply to them (a still sky
        // composited into the base came out black, and then without its shade).
        backdrop = null;
        hidden = null;
        shadeInBackdrop = false;
        // Where the world is seen from belongs to how its sprites look.
        layers.Prepare(drawables, background, viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), cam is null ? 0 : HashCode.Combine(toCanvasOrigin, toCanvasScale), worldCount);
        LayerStats = (layers.BaseItems, layers.OverlayCount, layers.Compositions);
        backdrop = options.CopyBackdrop && layers.BaseItems == 0 && worldCount > 0 && drawables[0] is SpriteRenderer first ? Backdrop(first) : null;
        if (backdrop is { } plain && ShadeOverBackdrop() is { } shaded)
        {
            backdrop = plain with { copy = shaded };
            shadeInBackdrop = true;
        }
        // Over a base, what it holds was composited without knowing what covers it now.
        hidden = options.SkipClearParts && layers.BaseItems == 0 && worldCount > 1 ? FindHidden() : null;
        coveredByFirst = worldCount == 0 && drawables.Count > 0 && drawables[0] is Image firstWidget && CoversCanvas(firstWidget);
        var damage = UsableDamage(layers.BaseItems > 0 ? layers.Damage : null);
        if (damage is null)
        {
            BeginCanvas(background, layers.BaseItems > 0);
            layers.DrawRest(viewport);
            return;
        }
        // Only where something changed: each place made again from the base and everything drawn
        // over it, clipped to it. Nothing changed: the window shows the last frame as it is.
        BeginCanvas(background, true, damage.Count > 0 ? damage[0] : new Rectangle(0, 0, 0, 0));
        for (var i = 0; i < damage.Count; i++)
        {
            if (i > 0)
            {
                Raylib.EndScissorMode();
                Raylib.EndMode2D();
                BlitBase(damage[i]);
                BeginTransform(damage[i]);
            }
            layers.DrawRest(viewport);
        }
    }

    private int worldCount;
    private Camera? camera;

    /// <summary>
    /// The first world sprite, when it is an opaque repeating texture over exactly the canvas,
    /// untinted and unturned (a scrolling sky): its copy, scaled to the canvas's pixels and two
    /// periods wide, and the column the scroll has got to.
    /// </summary>
    private (RenderTexture2D copy, int x, int w, int h)? Backdrop(SpriteRenderer r)
    {
        if (!r.isActiveAndEnabled || r.flipX || r.flipY || r.transform.rotation != 0f) return null;
        if (r.sharedMaterial is not { mainTexture: { pending: false, wrapMode: TextureWrapMode.Repeat } t } m) return null;
        var tint = r.color * m.color;
        if (tint.r < 1f || tint.g < 1f || tint.b < 1f || tint.a < 1f) return null;
        var (sx, sy, sw, sh) = m.SourceRect();
        // One period across the canvas, not zoomed.
        if (sw != t.width || sh != t.height) return null;
        var scale = r.transform.lossyScale;
        var size = r.drawSize * toCanvasScale * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pos = r.transform.position;
        var at = ToCanvas(new Vector2(pos.X, pos.Y));
        if (MathF.Abs(at.X - CanvasW / 2f) > 0.5f || MathF.Abs(at.Y - CanvasH / 2f) > 0.5f || MathF.Abs(size.X - CanvasW) > 0.5f || MathF.Abs(size.Y - CanvasH) > 0.5f) return null;
        if (!Opaque(t)) return null;
        var (_, _, w, h) = BackdropCopy.Covered(viewport);
        if (backdropCopy.Get(t, textures.Get(t), sy, viewport) is not { } copy) return null;
        return (copy, RepeatScroll.Pixels(sx, t.width, viewport.Width), w, h);
    }

    /// <summary>
    /// When the first widget is an even shade across the whole canvas (each row one colour, unturned)
    /// and nothing of the world but the backdrop reaches under it, the backdrop's copy with the shade
    /// laid over it; null otherwise.
    /// </summary>
    private RenderTexture2D? ShadeOverBackdrop()
    {
        if (drawables.Count <= worldCount || drawables[worldCount] is not Image img) return null;
        var (x, y, w, h) = img.canvasRect;
        if (img.type != ImageType.Simple || img.preserveAspect || img.transform.rotation != 0f || img.drawColor.a <= 0f || w <= 0 || h <= 0) return null;
        if (x > 0.5f || x + w < CanvasW - 0.5f || img.activeSprite is not { texture: { pending: false } t } s || !shadedBackdrop.EvenRows(t)) return null;
        var band = new Rectangle(x, y, w, h);
        for (var i = 1; i < worldCount; i++)
            if (BoundsAt(i) is not { } b || (b.Width > 0 && b.Height > 0 && Raylib.CheckCollisionRecs(b, band))) return null;
        var src = new Rectangle(s.rect.x, s.rect.y, s.rect.width, s.rect.height);
        return shadedBackdrop.Get(backdrop!.Value.copy, backdropCopy.Made, t, textures.Get(t), src, y, h, ToR(img.drawColor), viewport.Width / CanvasW, viewport.Y, (int)MathF.Round(viewport.Y));
    }

    /// <summary>This frame's first item is an opaque picture over the whole canvas (a menu's backdrop): nothing under it needs drawing.</summary>
    private bool coveredByFirst;

    private bool CoversCanvas(Image img)
    {
        var (x, y, w, h) = img.canvasRect;
        if (img.drawColor.a < 1f || img.transform.rotation != 0f || img.preserveAspect) return false;
        if (img.type == ImageType.Filled && img.fillAmount < 1f) return false;
        if (img.activeSprite is not { texture: { pending: false } t }) return false;
        return x <= 0.5f && y <= 0.5f && x + w >= CanvasW - 0.5f && y + h >= CanvasH - 0.5f && Opaque(t);
    }

    private bool Opaque(Runtime.Texture2D t)
    {
        if (opaque.TryGetValue(t, out var known) && known.version == t.version) return known.opaque;
        var px = t.pixels;
        var all = true;
        for (var i = 3; i < px.Length && all; i += 4) all = px[i] == 255;
        opaque[t] = (t.version, all);
        return all;
    }

    private void DrawAt(int i)
    {
        // The backdrop is in the window already.
        if (i == 0 && backdrop is not null && layers is { BaseItems: 0 }) return;
        if (i == worldCount && shadeInBackdrop) return;
        if (i >= worldCount) DrawItem(drawables[i]);
        else if (drawables[i] is SpriteRenderer r) DrawSprite(r, camera!, toCanvasScale, i);
        else if (drawables[i] is ParticleSystem ps) DrawParticles(ps, worldToCanvas, toCanvasScale);
    }

    private Rectangle? BoundsAt(int i)
    {
        if (i >= worldCount) return CanvasBounds(drawables[i]);
        if (drawables[i] is ParticleSystem ps) return ParticleBounds(ps, worldToCanvas, toCanvasScale);
        if (drawables[i] is not SpriteRenderer r) return null;
        if (!r.isActiveAndEnabled || (r.sharedMaterial?.mainTexture is null && r.sprite is null)) return new Rectangle(0, 0, 0, 0);
        // The box of the quad's corners as it is drawn: turned about its pivot.
        var scale = new Vector2(MathF.Abs(r.transform.lossyScale.X), MathF.Abs(r.transform.lossyScale.Y));
        Vector2 size, origin;
        if (r.sharedMaterial?.mainTexture is not null)
        {
            size = r.drawSize * toCanvasScale * scale;
            origin = size / 2;
        }
        else
        {
            var s = r.sprite!;
            size = new Vector2(s.rect.width, s.rect.height) * (toCanvasScale / s.pixelsPerUnit) * scale;
            origin = new Vector2(s.pivot.X * size.X, (1 - s.pivot.Y) * size.Y);
        }
        var pos = r.transform.position;
        var at = ToCanvas(new Vector2(pos.X, pos.Y));
        var turn = -r.transform.rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var c = 0; c < 4; c++)
        {
            var dx = (c & 1) * size.X - origin.X;
            var dy = (c >> 1) * size.Y - origin.Y;
            var x = at.X + dx * cos - dy * sin;
            var y = at.Y + dx * sin + dy * cos;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        const float pad = 4f;
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    /// <summary>Where a widget can draw, in canvas units, a little generous; null for what is not a widget.</summary>
    private Rectangle? CanvasBounds(Component d)
    {
        const float pad = 3f;
        float x0, y0, x1, y1, turn;
        (float x, float y, float w, float h) rect;
        switch (d)
        {
            case Image img:
                rect = img.canvasRect;
                if (img.drawColor.a <= 0f || rect.w <= 0 || rect.h <= 0 || img.activeSprite is { texture.pending: true }) return new Rectangle(rect.x, rect.y, 0, 0);
                (x0, y0, x1, y1) = (rect.x, rect.y, rect.x + rect.w, rect.y + rect.h);
                turn = img.transform.rotation;
                break;
            case Text t:
                rect = t.canvasRect;
                if (string.IsNullOrEmpty(t.text)) return new Rectangle(rect.x, rect.y, 0, 0);
                var size = t.fontSize * MathF.Abs(t.transform.lossyScale.Y);
                var spacing = customFont ? 0f : size / 10f;
                var lines = Wrap(t.text, size, spacing, rect.w);
                var total = size * t.lineSpacing * (lines.Length - 1) + size;
                var widest = 0f;
                foreach (var line in lines) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, size, spacing).X);
                // Lines may reach past the rectangle (a long word, more lines than fit); the shadow sits below.
                var over = MathF.Max(0, widest - rect.w);
                var overY = MathF.Max(0, total - rect.h);
                (x0, y0, x1, y1) = (rect.x - over, rect.y - overY, rect.x + rect.w + over, rect.y + rect.h + overY + size * 0.1f);
                turn = t.transform.rotation;
                break;
            case ParticleSystem ps:
                return ParticleBounds(ps, static p => p, 1f);
            default:
                return null;
        }
        if (turn != 0f)
        {
            // Turned about the rectangle's centre: the box of the turned corners.
            var c = new Vector2(rect.x + rect.w / 2, rect.y + rect.h / 2);
            var r = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)) / 2 + MathF.Max(MathF.Abs(c.X - (x0 + x1) / 2), MathF.Abs(c.Y - (y0 + y1) / 2));
            (x0, y0, x1, y1) = (c.X - r, c.Y - r, c.X + r, c.Y + r);
        }
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    private void DrawItem(Component d)
    {
        if (d is Image img) DrawImage(img);
        else if (d is Text txt) DrawText(txt);
        else if (d is ParticleSystem ps) DrawParticles(ps, static p => p, 1f);
    }

    private Vector2 toCanvasOrigin;
    private float toCanvasScale;

    private Vector2 ToCanvas(Vector2 w) =>
        new(CanvasW / 2f + (w.X - toCanvasOrigin.X) * toCanvasScale, CanvasH / 2f - (w.Y - toCanvasOrigin.Y) * toCanvasScale);

    private void DrawSprite(SpriteRenderer r, Camera cam, float pixelsPerUnit, int index)
    {
        if (!r.isActiveAndEnabled) return;
        var scale = r.transform.lossyScale;
        var pos = r.transform.position;
        var bounds = r.boundsSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        // Off the screen (generously: any rotation, any pivot): not drawn.
        var reach = MathF.Max(bounds.X, bounds.Y);
        if (!cam.Sees(new Vector2(pos.X, pos.Y), new Vector2(reach, reach))) return;
        var at = ToCanvas(new Vector2(pos.X, pos.Y));
        if (r.sharedMaterial is { mainTexture: { } mainTexture } material)
        {
            DrawMaterial(r, material, mainTexture, at, pixelsPerUnit);
            return;
        }
        if (r.sprite is not { } s || s.texture.pending) return;
        var tex = textures.Get(s.texture);
        var (plain, place) = SpritePlace(r, s, at, pixelsPerUnit);
        if (!direct && options.SkipClearParts && r.transform.rotation == 0f && !r.flipX && !r.flipY)
        {
            var (top, bottom) = hidden is { } hb && index < hb.before ? (hb.top, hb.bottom) : (0f, 0f);
            if (sparse.TryDraw(tex, s.texture, plain, place, ToR(r.color), top, bottom)) return;
        }
        var src = new Rectangle(plain.X, plain.Y, r.flipX ? -plain.Width : plain.Width, r.flipY ? -plain.Height : plain.Height);
        var origin = new Vector2(s.pivot.X * place.Width, (1 - s.pivot.Y) * place.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, place.Width, place.Height), origin, -r.transform.rotation, ToR(r.color));
    }

    /// <summary>A sprite's texels, and where they land on the canvas unturned: its quad at <paramref name="at"/> less the pivot.</summary>
    private static (Rectangle src, Rectangle dest) SpritePlace(SpriteRenderer r, Sprite s, Vector2 at, float pixelsPerUnit)
    {
        var scale = r.transform.lossyScale;
        var factor = pixelsPerUnit / s.pixelsPerUnit;
        var w = s.rect.width * factor * MathF.Abs(scale.X);
        var h = s.rect.height * factor * MathF.Abs(scale.Y);
        var origin = new Vector2(s.pivot.X * w, (1 - s.pivot.Y) * h);
        return (new Rectangle(s.rect.x, s.rect.y, s.rect.width, s.rect.height), new Rectangle(at.X - origin.X, at.Y - origin.Y, w, h));
    }

    private readonly SparsePicture sparse = new();
    private readonly List<GroundCover.Band> bands = new();
    /// <summary>This frame's canvas rows that opaque ground covers, and the first item drawn over them: what is drawn before it leaves them out.</summary>
    private (float top, float bottom, int before)? hidden;

    /// <summary>The rows of the canvas that opaque world pictures drawn late cover across its whole width.</summary>
    private (float top, float bottom, int before)? FindHidden()
    {
        bands.Clear();
        for (var i = 0; i < worldCount; i++)
        {
            if (drawables[i] is not SpriteRenderer { isActiveAndEnabled: true } r || r.sharedMaterial?.mainTexture is not null) continue;
            if (r.sprite is not { texture.pending: false } s || r.transform.rotation != 0f || r.flipY || r.color.a < 1f) continue;
            var pos = r.transform.position;
            var (src, dest) = SpritePlace(r, s, ToCanvas(new Vector2(pos.X, pos.Y)), toCanvasScale);
            if (sparse.OpaqueBand(s.texture, src, dest, CanvasH) is { } band) bands.Add(new GroundCover.Band(i, dest.X, dest.X + dest.Width, band.top, band.bottom));
        }
        return GroundCover.Find(bands, CanvasW);
    }

    /// <summary>The box of an effect's dots as <see cref="DrawParticles"/> draws them; empty when none is alive.</summary>
    private static Rectangle ParticleBounds(ParticleSystem ps, Func<Vector2, Vector2> place, float pixelsPerSize)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var particle in ps.Live)
        {
            var at = place(particle.Position);
            var r = MathF.Max(0.5f, ps.SizeAt(particle.Age / particle.Life) * pixelsPerSize / 2);
            (x0, y0, x1, y1) = (MathF.Min(x0, at.X - r), MathF.Min(y0, at.Y - r), MathF.Max(x1, at.X + r), MathF.Max(y1, at.Y + r));
        }
        const float pad = 3f;
        return x0 > x1 ? new Rectangle(0, 0, 0, 0) : new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    /// <summary>Dots of an effect; <paramref name="place"/> maps the effect's space to canvas pixels, <paramref name="pixelsPerSize"/> its sizes.</summary>
    private void DrawParticles(ParticleSystem ps, Func<Vector2, Vector2> place, float pixelsPerSize)
    {
        foreach (ref readonly var particle in ps.Live)
        {
            var t = particle.Age / particle.Life;
            var size = ps.SizeAt(t) * pixelsPerSize;
            var at = place(particle.Position);
            var r = MathF.Max(0.5f, size / 2);
            // Dots off the screen are not drawn.
            if (at.X < -r || at.Y < -r || at.X > CanvasW + r || at.Y > CanvasH + r) continue;
            var c = Runtime.Color.Lerp(ps.startColor, ps.endColor, t);
            dot.Draw(at, r, ToR(c));
        }
    }

    /// <summary>A texture over the renderer's size, its offset and scale applied; a repeating texture scrolls without a seam.</summary>
    private void DrawMaterial(SpriteRenderer r, Material material, Runtime.Texture2D texture, Vector2 at, float pixelsPerUnit)
    {
        if (texture.pending) return;
        var tex = textures.Get(texture);
        Raylib.SetTextureWrap(tex, texture.wrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        var scale = r.transform.lossyScale;
        var size = r.drawSize;
        var w = size.X * pixelsPerUnit * MathF.Abs(scale.X);
        var h = size.Y * pixelsPerUnit * MathF.Abs(scale.Y);
        var (sx, sy, sw, sh) = material.SourceRect();
        if (texture.wrapMode == TextureWrapMode.Repeat && r.transform.rotation == 0f && sw > 0)
            sx = RepeatScroll.Snapped(sx, texture.width, w * viewport.Width / CanvasW * texture.width / sw);
        var src = new Rectangle(sx, sy, r.flipX ? -sw : sw, r.flipY ? -sh : sh);
        var tint = r.color * material.color;
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -r.transform.rotation, ToR(tint));
    }

    private void DrawImage(Image img)
    {
        var (x, y, w, h) = img.canvasRect;
        var color = img.drawColor;
        if (color.a <= 0f || w <= 0 || h <= 0) return;
        var fill = img.type == ImageType.Filled ? img.fillAmount : 1f;
        if (fill <= 0f) return;
        var vertical = img.type == ImageType.Filled && img.fillMethod == FillMethod.Vertical;
        var dw = vertical ? w : w * fill;
        var dh = vertical ? h * fill : h;
        var dy = vertical ? y + h - dh : y;
        if (img.activeSprite is not { } s)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, dy, dw, dh), ToR(color));
            return;
        }
        // Art still being painted draws as nothing (it would be transparent).
        if (s.texture.pending) return;
        var tex = textures.Get(s.texture);
        var sw = vertical ? s.rect.width : s.rect.width * fill;
        var sh = vertical ? s.rect.height * fill : s.rect.height;
        var sy = vertical ? s.rect.y + s.rect.height - sh : s.rect.y;
        var src = new Rectangle(s.rect.x, sy, sw, sh);
        var dest = new Rectangle(x, dy, dw, dh);
        var turn = img.transform.rotation;
        if (turn != 0f && fill >= 1f)
        {
            Raylib.DrawTexturePro(tex, src, new Rectangle(x + w / 2, y + h / 2, w, h), new Vector2(w / 2, h / 2), turn, ToR(color));
            return;
        }
        if (img.preserveAspect && !vertical)
        {
            var aspect = s.rect.width / (float)s.rect.height;
            var fw = MathF.Min(w, h * aspect);
            var fh = fw / aspect;
            dest = new Rectangle(x + (w - fw) / 2, y + (h - fh) / 2, fw * fill, fh);
        }
        if (fill >= 1f && !direct && options.SkipClearParts) hollow.Draw(tex, s.texture, src, dest, ToR(color));
        else Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, ToR(color));
    }

    private void DrawText(Text t)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var (x, y, w, h) = t.canvasRect;
        var scale = MathF.Abs(t.transform.lossyScale.Y);
        var size = t.fontSize * scale;
        var spacing = customFont ? 0f : size / 10f;
        var lines = Wrap(t.text, size, spacing, w);
        var lineHeight = size * t.lineSpacing;
        var total = lineHeight * (lines.Length - 1) + size;
        var top = t.verticalAlignment switch
        {
            TextVerticalAlign.Top => y,
            TextVerticalAlign.Bottom => y + h - total,
            _ => y + (h - total) / 2,
        };
        var color = t.drawColor;
        var turn = t.transform.rotation;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var lw = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var lx = t.alignment switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - lw,
                _ => x + (w - lw) / 2,
            };
            var pos = new Vector2(lx, top + i * lineHeight);
            // A turned label turns about its rectangle's centre (a wheel's sector labels turn with it).
            var centre = new Vector2(x + w / 2, y + h / 2);
            var origin = centre - pos;
            if (t.shadow)
                Raylib.DrawTextPro(font, line, centre + new Vector2(0, size * 0.06f), origin, turn, size, spacing, new RColor(0, 0, 0, (int)(150 * color.a)));
            Raylib.DrawTextPro(font, line, centre, origin, turn, size, spacing, ToR(color));
        }
    }

    /// <summary>Lines of a label that fit its width; kept per text and size, so a steady screen wraps nothing per frame.</summary>
    private string[] Wrap(string text, float size, float spacing, float width)
    {
        var key = (text, size, width);
        if (wrapped.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        if (wrapped.Count > 4096) wrapped.Clear();
        return wrapped[key] = lines.ToArray();
    }

    internal static RColor ToR(Runtime.Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    protected override void Close()
    {
        presses?.Dispose();
        presses = null;
        textures.Dispose();
        if (!opened) return;
        opened = false;
        if (customFont) Raylib.UnloadFont(font);
        layers?.Dispose();
        layers = null;
        backdropCopy.Dispose();
        shadedBackdrop.Dispose();
        dot.Dispose();
        Raylib.CloseWindow();
    }
}
