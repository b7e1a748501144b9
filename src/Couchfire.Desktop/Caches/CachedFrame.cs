using System.Numerics;
using Couchfire.Desktop.Drawing;
using Couchfire.Desktop.Textures;
using Couchfire.Runtime;
using Raylib_cs;
using Image = Couchfire.Runtime.Image;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// The cached way for a software renderer: steady items composited into pictures (<see cref="SteadyLayers"/>),
/// a scrolling sky copied in from a copy scaled once (with an even shade laid into it), pictures
/// drawn without their clear parts or the rows opaque ground covers, nothing cleared under an opaque
/// first picture, and, where the window keeps its picture between frames, only what changed drawn.
/// </summary>
internal sealed class CachedFrame : IFrameCache, IDrawShortcuts
{
    private readonly DesktopOptions options;
    private readonly TextureCache textures;
    private readonly BackdropCopy backdropCopy = new();
    private readonly ShadedBackdrop shadedBackdrop = new();
    private readonly HollowFrame hollow = new();
    private readonly SparsePicture sparse = new();
    private readonly List<GroundCover.Band> bands = new();
    private readonly PictureStudy<bool> opaque = new(AllOpaque);
    private SteadyLayers? layers;
    private FrameItems? frame;
    private Rectangle viewport;

    /// <summary>This frame's backdrop, copied into the window in place of drawing the first world sprite.</summary>
    private (RenderTexture2D copy, int x, int w, int h)? backdrop;
    /// <summary>This frame's first widget is an even shade laid over the backdrop's copy: not drawn again.</summary>
    private bool shadeInBackdrop;
    /// <summary>This frame's canvas rows that opaque ground covers, and the first item drawn over them: what is drawn before it leaves them out.</summary>
    private (float top, float bottom, int before)? hidden;
    /// <summary>This frame's first item is an opaque picture over the whole canvas (a menu's backdrop): nothing under it needs drawing.</summary>
    private bool coveredByFirst;
    private int baseItems, overlays, compositions, unchangedFrames;
    private (int whole, int inPart) baseComposed;

    public CachedFrame(DesktopOptions options, TextureCache textures)
    {
        this.options = options;
        this.textures = textures;
    }

    public CacheStats Stats => new(baseItems, overlays, compositions, PartialFrames, backdropCopy.Made, backdrop is not null,
        shadedBackdrop.Made, shadeInBackdrop, hollow.Drawn + sparse.Drawn, hidden is { } h ? (h.top, h.bottom) : null, unchangedFrames, baseComposed);

    public void Draw(FrameItems items)
    {
        frame = items;
        viewport = items.Viewport;
        var drawables = items.Items;
        var worldCount = items.WorldCount;
        layers ??= new SteadyLayers(DrawAt, items.Bounds, options.ComposeSteadyLayers);
        // Pictures composited now are drawn whole: neither the last frame's copied backdrop, nor the
        // rows its ground covered, nor the shade laid into that copy apply to them (a still sky
        // composited into the base came out black, and then without its shade).
        backdrop = null;
        hidden = null;
        shadeInBackdrop = false;
        items.Shortcuts = options.SkipClearParts ? this : null;
        // Where the world is seen from belongs to how its sprites look.
        var world = items.World;
        layers.Prepare(drawables, items.Background, viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), world.Camera is null ? default : (world.Origin, world.Scale), worldCount, items.Groups);
        (baseItems, overlays, compositions, baseComposed) = (layers.BaseItems, layers.OverlayCount, layers.Compositions, layers.BaseCompositions);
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
            BeginCanvas(items.Background, layers.BaseItems > 0);
            layers.DrawRest(viewport);
            return;
        }
        // Only where something changed: each place made again from the base and everything drawn
        // over it, clipped to it. Nothing changed: the window shows the last frame as it is.
        if (damage.Count == 0) unchangedFrames++;
        BeginCanvas(items.Background, true, damage.Count > 0 ? damage[0] : new Rectangle(0, 0, 0, 0));
        for (var i = 0; i < damage.Count; i++)
        {
            if (i > 0)
            {
                CanvasView.End();
                BlitBase(damage[i]);
                CanvasView.Begin(viewport, damage[i]);
            }
            layers.DrawRest(viewport);
        }
    }

    private void DrawAt(int i)
    {
        // The backdrop is in the window already.
        if (i == 0 && backdrop is not null && layers is { BaseItems: 0 }) return;
        if (i == frame!.WorldCount && shadeInBackdrop) return;
        frame.Draw(i);
    }

    /// <summary>Black bars, the canvas's area cleared (or the sky copied in, or the base), canvas units mapped to window pixels.</summary>
    private void BeginCanvas(Runtime.Color background, bool fromLayer = false, Rectangle? damage = null)
    {
        CheckPreserved();
        var sky = fromLayer ? null : backdrop;
        // The base covers the whole window, bars included: nothing to clear under it; nor under a
        // backdrop or an opaque picture over the whole canvas when there are no bars.
        var covered = sky is not null || coveredByFirst;
        if (!fromLayer && (!covered || CanvasView.HasBars(viewport))) Raylib.ClearBackground(RColor.Black);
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
                var scale = viewport.Height / CanvasView.CanvasH;
                hideFrom = Math.Clamp((int)MathF.Ceiling(viewport.Y + hb.top * scale - 0.5f) - y0, 0, s.h);
                hideTo = Math.Clamp((int)MathF.Ceiling(viewport.Y + hb.bottom * scale - 0.5f) - y0, hideFrom, s.h);
            }
            // The copy's rows in the window library's bottom-up numbering.
            if (hideFrom > 0) CanvasView.CopyIntoWindow(s.copy.Id, s.x, s.h - hideFrom, s.x + s.w, s.h, x0, windowH - y0 - hideFrom, x0 + s.w, windowH - y0);
            if (hideTo < s.h) CanvasView.CopyIntoWindow(s.copy.Id, s.x, 0, s.x + s.w, s.h - hideTo, x0, windowH - y0 - s.h, x0 + s.w, windowH - y0 - hideTo);
        }
        else if (fromLayer) BlitBase(damage);
        CanvasView.Begin(viewport, damage);
        if (!fromLayer && !covered) Raylib.DrawRectangle(0, 0, CanvasView.CanvasW, CanvasView.CanvasH, CanvasView.ToR(background));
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
        CanvasView.CopyIntoWindow(baseLayer.Id, 0, 0, w, h, 0, 0, w, h);
        if (damage is not null) Raylib.EndScissorMode();
    }

    // ---- drawing only what changed ----

    private static readonly RColor[] Markers = { new(0x12, 0x34, 0x56, 255), new(0x65, 0x43, 0x21, 255) };
    private int preserveStage;
    private bool preserved;
    private (int w, int h) probedSize;

    /// <summary>Frames drawn only where they changed since the window opened.</summary>
    private int PartialFrames { get; set; }

    /// <summary>Minimised or restored: what the window kept may be gone, and whether it keeps it at all is asked again.</summary>
    public void WindowChanged() => ProbeAgain();

    private void ProbeAgain()
    {
        preserveStage = 0;
        preserved = false;
    }

    /// <summary>
    /// The damage this frame may be drawn in alone: only where the window was found to keep its
    /// picture from one frame to the next, asked again whenever its size changes (full screen) or it
    /// is minimised or restored; until the answer is in, frames are whole.
    /// </summary>
    private IReadOnlyList<Rectangle>? UsableDamage(IReadOnlyList<Rectangle>? damage)
    {
        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (size != probedSize)
        {
            probedSize = size;
            ProbeAgain();
        }
        if (!options.DrawOnlyChanges || !preserved || damage is null) return null;
        PartialFrames++;
        return damage;
    }

    /// <summary>
    /// Whether the window keeps its picture between frames (a software renderer copying its one
    /// back buffer to the screen does; a GPU flipping between buffers need not): a pixel of two
    /// different colours in two frames in a row, each found again at the start of the next frame.
    /// </summary>
    public void BeforeShow()
    {
        if (!options.DrawOnlyChanges || preserveStage is not (0 or 2)) return;
        Raylib.DrawRectangle(0, Raylib.GetScreenHeight() - 1, 1, 1, Markers[preserveStage / 2]);
        preserveStage++;
    }

    private unsafe void CheckPreserved()
    {
        if (preserveStage is not (1 or 3)) return;
        var m = Markers[preserveStage / 2];
        var px = Rlgl.ReadScreenPixels(1, 1);
        var found = px is not null && px[0] == m.R && px[1] == m.G && px[2] == m.B;
        if (px is not null) Raylib.MemFree(px);
        preserveStage = found ? preserveStage + 1 : 5;
        preserved = preserveStage == 4;
    }

    // ---- the sky ----

    /// <summary>
    /// The first world sprite, when it is an opaque repeating texture over exactly the canvas,
    /// untinted and unturned (a scrolling sky): its copy, scaled to the canvas's pixels, and the
    /// column the scroll has got to.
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
        var world = frame!.World;
        var scale = r.transform.lossyScale;
        var size = r.drawSize * world.Scale * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pos = r.transform.position;
        var at = world.ToCanvas(new Vector2(pos.X, pos.Y));
        if (MathF.Abs(at.X - CanvasView.CanvasW / 2f) > 0.5f || MathF.Abs(at.Y - CanvasView.CanvasH / 2f) > 0.5f
            || MathF.Abs(size.X - CanvasView.CanvasW) > 0.5f || MathF.Abs(size.Y - CanvasView.CanvasH) > 0.5f) return null;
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
        var items = frame!;
        var worldCount = items.WorldCount;
        if (items.Count <= worldCount || items.Items[worldCount] is not Image img) return null;
        // Drawn from a picture of its group, it is in the window already.
        if (layers!.Composited(worldCount)) return null;
        var (x, y, w, h) = img.canvasRect;
        if (img.type != ImageType.Simple || img.preserveAspect || img.transform.rotation != 0f || img.drawColor.a <= 0f || w <= 0 || h <= 0) return null;
        if (x > 0.5f || x + w < CanvasView.CanvasW - 0.5f || img.activeSprite is not { texture: { pending: false } t } s || !shadedBackdrop.EvenRows(t)) return null;
        var band = new Rectangle(x, y, w, h);
        for (var i = 1; i < worldCount; i++)
            if (items.Bounds(i) is not { } b || (b.Width > 0 && b.Height > 0 && Raylib.CheckCollisionRecs(b, band))) return null;
        var src = new Rectangle(s.rect.x, s.rect.y, s.rect.width, s.rect.height);
        return shadedBackdrop.Get(backdrop!.Value.copy, backdropCopy.Made, t, textures.Get(t), src, y, h, CanvasView.ToR(img.drawColor), viewport.Width / CanvasView.CanvasW, viewport.Y, (int)MathF.Round(viewport.Y));
    }

    private bool CoversCanvas(Image img)
    {
        var (x, y, w, h) = img.canvasRect;
        if (img.drawColor.a < 1f || img.transform.rotation != 0f || img.preserveAspect) return false;
        if (img.type == ImageType.Filled && img.fillAmount < 1f) return false;
        if (img.activeSprite is not { texture: { pending: false } t }) return false;
        return x <= 0.5f && y <= 0.5f && x + w >= CanvasView.CanvasW - 0.5f && y + h >= CanvasView.CanvasH - 0.5f && Opaque(t);
    }

    /// <summary>Whether every pixel of the picture is opaque (looked at once per version, on a worker; not known to be until then).</summary>
    private bool Opaque(Runtime.Texture2D t) => opaque.TryGet(t, out var all) && all;

    private static bool AllOpaque(ReadOnlySpan<byte> px, int w, int h)
    {
        for (var i = 3; i < px.Length; i += 4)
            if (px[i] != 255) return false;
        return true;
    }

    // ---- pictures without their clear parts ----

    /// <summary>The rows of the canvas that opaque world pictures drawn late cover across its whole width.</summary>
    private (float top, float bottom, int before)? FindHidden()
    {
        var items = frame!;
        bands.Clear();
        for (var i = 0; i < items.WorldCount; i++)
        {
            if (items.Items[i] is not SpriteRenderer { isActiveAndEnabled: true } r || r.sharedMaterial?.mainTexture is not null) continue;
            if (r.sprite is not { texture.pending: false } s || r.transform.rotation != 0f || r.flipY || r.color.a < 1f) continue;
            var pos = r.transform.position;
            var (src, dest) = SpriteDrawer.Place(r, s, items.World.ToCanvas(new Vector2(pos.X, pos.Y)), items.World.Scale);
            if (sparse.OpaqueBand(s.texture, src, dest, CanvasView.CanvasH) is { } band) bands.Add(new GroundCover.Band(i, dest.X, dest.X + dest.Width, band.top, band.bottom));
        }
        return GroundCover.Find(bands, CanvasView.CanvasW);
    }

    bool IDrawShortcuts.TryDrawSprite(int index, RTexture gpu, Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint)
    {
        var (top, bottom) = hidden is { } hb && index < hb.before ? (hb.top, hb.bottom) : (0f, 0f);
        return sparse.TryDraw(gpu, texture, src, dest, tint, top, bottom);
    }

    bool IDrawShortcuts.TryDrawImage(RTexture gpu, Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint)
    {
        hollow.Draw(gpu, texture, src, dest, tint);
        return true;
    }

    public void Dispose()
    {
        layers?.Dispose();
        layers = null;
        backdropCopy.Dispose();
        shadedBackdrop.Dispose();
    }
}
