using System.Numerics;
using Couchfire.Desktop.Drawing;
using Couchfire.Runtime;
using Raylib_cs;
using Image = Couchfire.Runtime.Image;
using RColor = Raylib_cs.Color;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// The game's cache groups (<see cref="CachedGroup"/>: a backdrop, a title row, a panel, a button)
/// composited once into pictures and drawn from them until one of their items changes; everything
/// else, and a group in a frame in which its items changed (a pulsing button), is drawn as it is.
/// <list type="bullet">
/// <item>The base: the background and every item of an unchanged group that nothing drawn as it is
/// before it overlaps, so that drawing it first changes nothing; an opaque picture of the window's
/// size, copied into the window as plain pixels.</item>
/// <item>Overlays: each run of one unchanged group's items among the rest, a picture of its bounds
/// with premultiplied alpha, so drawing it over whatever lies below gives what drawing its items
/// one by one gives.</item>
/// </list>
/// </summary>
internal sealed class SteadyLayers : IDisposable
{
    // Measured in the eighth round (bench/README.md), 1280x720, CPU a frame, medians of three:
    // MinBaseItems and MaxOverlays at 1 and none: map selection 11.9 (10.5-12.6) against 10.3 (10.0-10.7) ms, the game
    // and the wheel the same; MaxCompositionsPerFrame at none (with the sky's copy made at once): the game's longest
    // load frame 93 against 46 ms, map selection 12.3 against 10.3 ms.
    private const int MinBaseItems = 2;
    private const int MaxOverlays = 8;
    /// <summary>Pictures composited in one frame at most; the rest of what could be is drawn as it is until a later frame.</summary>
    private const int MaxCompositionsPerFrame = 1;
    /// <summary>Pictures not used for this many frames are freed.</summary>
    // Measured in the tenth round (bench/README.md), 1280x720, CPU a frame, medians of three: at 10 and at never, the
    // same as at 120 in every scene (the store 7.82 and 8.20 against 8.00 ms, map selection 10.5 and 9.91 against 9.84,
    // the game 25.9 (20.8-27.1) and 24.5 (20.7-24.9) against 23.3); kept: a picture a screen stopped using goes in two seconds.
    private const int KeepUnusedFrames = 120;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Action<int> draw;
    private readonly Func<int, Rectangle?> bounds;

    // This frame's key of each item and for how many frames it has not changed, by position; the
    // history is kept per item, so an item steady in place stays steady when others come and go before it.
    private ItemKey[] keys = Array.Empty<ItemKey>();
    private int[] unchangedFor = Array.Empty<int>();
    private readonly Dictionary<Component, (ItemKey key, int unchanged, int seen)> history = new(ReferenceEqualityComparer.Instance);
    private long unique;

    private RenderTexture2D baseLayer;
    private readonly Shape baseShape = new();

    private readonly List<Overlay> overlays = new();
    private readonly List<(int start, int end, Overlay? overlay)> plan = new();
    private int frame;
    private (Vector2 origin, float scale) worldView;

    private sealed class Overlay
    {
        public RenderTexture2D texture;
        public readonly Shape shape = new();
        public Rectangle pixels;
        public int lastUsed;
        /// <summary>Counts the compositions into this picture: what it holds changes with each.</summary>
        public int generation;
    }

    /// <summary>
    /// What a picture is made of, exactly: how the window is seen, where the picture lies, and each
    /// item with its key in drawing order. A picture is drawn again when any of it differs.
    /// </summary>
    private sealed class Shape
    {
        private View view;
        private Rectangle pixels;
        private readonly List<(Component item, ItemKey key, Rectangle? box)> items = new();

        public bool Matches(View v, Rectangle px, List<Component> all, List<int> indices, int from, int to, ItemKey[] keys)
        {
            if (!view.Equals(v) || !pixels.Equals(px) || items.Count != to - from) return false;
            for (var i = from; i < to; i++)
            {
                var (item, key, _) = items[i - from];
                var k = indices[i];
                if (!ReferenceEquals(item, all[k]) || !key.Equals(keys[k])) return false;
            }
            return true;
        }

        public void Take(View v, Rectangle px, List<Component> all, List<int> indices, int from, int to, ItemKey[] keys, Rectangle?[] boxes)
        {
            (view, pixels) = (v, px);
            items.Clear();
            for (var i = from; i < to; i++) items.Add((all[indices[i]], keys[indices[i]], boxes[indices[i]]));
        }

        /// <summary>
        /// Where a picture of <paramref name="indices"/>' items differs from the one this shape was taken of, in
        /// canvas units: the old and new boxes of every item that came, went or changed, and of those kept whose
        /// order among the rest changed. False when that cannot be told (another view, an extent unknown).
        /// Outside these boxes every pixel is drawn by the same items, each drawing the same, in the same order.
        /// </summary>
        public bool Differences(View v, Rectangle px, List<Component> all, List<int> indices, ItemKey[] keys, Rectangle?[] boxes, List<Rectangle> into)
        {
            into.Clear();
            if (!view.Equals(v) || !pixels.Equals(px)) return false;
            var next = 0;
            foreach (var k in indices)
            {
                if (boxes[k] is not { } now) return false;
                var at = -1;
                for (var m = next; m < items.Count && at < 0; m++)
                    if (ReferenceEquals(items[m].item, all[k])) at = m;
                // New here, or kept but now before items it was drawn after: drawn again where it is.
                if (at < 0)
                {
                    into.Add(now);
                    continue;
                }
                // Those passed over are gone from the picture, or come later in another order.
                for (var m = next; m < at; m++)
                {
                    if (items[m].box is not { } gone) return false;
                    into.Add(gone);
                }
                if (!items[at].key.Equals(keys[k]))
                {
                    if (items[at].box is not { } was) return false;
                    into.Add(was);
                    into.Add(now);
                }
                next = at + 1;
            }
            for (var m = next; m < items.Count; m++)
            {
                if (items[m].box is not { } gone) return false;
                into.Add(gone);
            }
            return true;
        }

        /// <summary>Forgets the picture: nothing is known of what it holds, so it is composited whole next.</summary>
        public void Clear()
        {
            items.Clear();
            view = default;
        }
    }

    /// <summary>How the window is seen this frame: what every picture depends on besides its items.</summary>
    private readonly record struct View(Runtime.Color background, Rectangle viewport, int windowW, int windowH);

    /// <summary>
    /// What an item's look depends on, by the versions its components keep (<see cref="RenderVersion"/>:
    /// its own settings, its transform and every ancestor's, a material's), its picture's pixels'
    /// version, the colour it is drawn in (a button's state tints it), whether it is shown, and for the
    /// world's items where the world is seen from. Equal keys: the item draws the same.
    /// </summary>
    private readonly record struct ItemKey(long version, Runtime.Color color, int pixels, int morePixels, bool shown, (Vector2 origin, float scale) world, long unique);

    /// <param name="draw">Draws the item of this frame's list at an index, in canvas units (the current camera maps them).</param>
    /// <param name="bounds">An item's extent in canvas units, generous; null when unknown (it may cover anything).</param>
    public SteadyLayers(Action<int> draw, Func<int, Rectangle?> bounds, bool enabled = true)
    {
        this.draw = draw;
        this.bounds = bounds;
        Enabled = enabled;
    }

    // This frame's cache group of each item, and whether each group is as it was in the last frame.
    private List<CachedGroup?>? groups;
    private readonly Dictionary<CachedGroup, bool> groupStill = new(ReferenceEqualityComparer.Instance);

    /// <summary>Off: nothing is composited, every widget is drawn every frame.</summary>
    public bool Enabled { get; }

    /// <summary>Overlays drawn this frame.</summary>
    public int OverlayCount { get; private set; }

    /// <summary>Pictures composited since the window opened (a measure of how often screens change).</summary>
    public int Compositions { get; private set; }

    /// <summary>Base pictures composited so far: whole, and only where they differed from the last one.</summary>
    public (int whole, int inPart) BaseCompositions => (baseWhole, baseInPart);

    /// <summary>How many widgets the base picture holds this frame (0: none, draw the background).</summary>
    public int BaseItems { get; private set; }

    public RenderTexture2D BaseTexture => baseLayer;

    private Rectangle?[] boxes = Array.Empty<Rectangle?>();
    private readonly List<int> baseList = new();
    private readonly List<int> rest = new();
    private readonly List<Rectangle> moving = new();
    private readonly List<Rectangle> changedPlaces = new();
    private int baseWhole, baseInPart;

    /// <summary>
    /// Takes this frame's items in drawing order, works out which groups are unchanged and composites the
    /// pictures that changed. Call before the frame's drawing starts.
    /// </summary>
    public void Prepare(List<Component> items, Runtime.Color background, Rectangle viewport, int windowW, int windowH, (Vector2 origin, float scale) worldView = default, int worldItems = 0, List<CachedGroup?>? itemGroups = null)
    {
        frame++;
        var n = items.Count;
        // Where the world is seen from: part of how a sprite looks, nothing to do with the widgets.
        this.worldView = worldView;
        current = items;
        Remember(items);
        groups = itemGroups;
        groupStill.Clear();
        if (groups is not null)
        {
            // A group whose items changed since the last frame is drawn item by item in this one: a
            // group that changes every frame (a pulsing button) would otherwise be drawn twice a frame.
            for (var k = 0; k < n; k++)
                if (groups[k] is { } g) groupStill[g] = groupStill.GetValueOrDefault(g, true) && unchangedFor[k] >= 1;
        }
        var view = new View(background, viewport, windowW, windowH);
        plan.Clear();
        rest.Clear();
        baseList.Clear();
        if (!Enabled)
        {
            for (var k = 0; k < n; k++) plan.Add((k, k + 1, null));
            for (var k = 0; k < n; k++) rest.Add(k);
            BaseItems = 0;
            OverlayCount = 0;
            Damage = null;
            return;
        }
        if (boxes.Length < n) Array.Resize(ref boxes, Math.Max(n, boxes.Length * 2));
        for (var k = 0; k < n; k++) boxes[k] = bounds(k);

        // The base: every item of an unchanged group that nothing drawn before it and outside the base overlaps
        // (so drawing it earlier changes nothing).
        moving.Clear();
        for (var k = 0; k < n; k++)
        {
            var box = boxes[k];
            if (Settled(k) && box is { } b && !Overlaps(b, moving)) baseList.Add(k);
            else
            {
                rest.Add(k);
                // Unknown extent: it may cover anything.
                moving.Add(box ?? new Rectangle(-1e6f, -1e6f, 2e6f, 2e6f));
            }
        }
        var composedBefore = Compositions;
        if (baseList.Count >= MinBaseItems)
        {
            var whole = new Rectangle(0, 0, windowW, windowH);
            var sized = baseLayer.Id != 0 && baseLayer.Texture.Width == windowW && baseLayer.Texture.Height == windowH;
            if (!sized || !baseShape.Matches(view, whole, items, baseList, 0, baseList.Count, keys))
            {
                // A button that takes or leaves the focus: only where the picture differs is drawn again.
                if (sized && baseShape.Differences(view, whole, items, baseList, keys, boxes, changedPlaces)) ComposeBaseIn(changedPlaces, background, viewport);
                else ComposeBase(background, viewport, windowW, windowH);
                baseShape.Take(view, whole, items, baseList, 0, baseList.Count, keys, boxes);
            }
            BaseItems = baseList.Count;
        }
        else
        {
            BaseItems = 0;
            baseShape.Clear();
            rest.Clear();
            for (var k = 0; k < n; k++) rest.Add(k);
        }

        // An overlay for each run of an unchanged group's items among the rest; everything else is
        // drawn as it is. Plan entries are positions in the rest.
        var scale = viewport.Width / 1920f;
        var i = 0;
        var used = 0;
        var m = rest.Count;
        while (i < m)
        {
            if (!Settled(rest[i]) || used >= MaxOverlays)
            {
                plan.Add((i, i + 1, null));
                i++;
                continue;
            }
            var (end, box) = Group(i, m);
            var px = box is { } b ? ToPixels(b, viewport, scale) : default;
            // A group's run is its picture, however few items it holds.
            if (px.Width < 1 || px.Height < 1)
            {
                for (var k = i; k < end; k++) plan.Add((k, k + 1, null));
                i = end;
                continue;
            }
            var overlay = Find(view, px, i, end);
            if (overlay is null && Compositions - composedBefore >= MaxCompositionsPerFrame)
            {
                for (var k = i; k < end; k++) plan.Add((k, k + 1, null));
                i = end;
                continue;
            }
            overlay ??= Compose(i, end, view, px, viewport, scale);
            overlay.lastUsed = frame;
            used++;
            plan.Add((i, end, overlay));
            i = end;
        }
        OverlayCount = used;
        Release();
        FindDamage(view, viewport, scale);
    }

    // ---- what changed since the last frame ----

    private readonly List<(Component item, ItemKey key, bool steady, Overlay? overlay, int generation)> restShape = new();
    private readonly List<(Component item, ItemKey key, bool steady, Overlay? overlay, int generation)> lastRestShape = new();
    private View lastView;
    private List<Component> current = new();
    private readonly List<Rectangle> changed = new();
    private readonly List<Rectangle> lastChanged = new();
    private readonly List<Rectangle> damage = new();
    private bool lastChangedKnown;
    private int lastCompositions = -1;
    /// <summary>More separate places than this are drawn as fewer, larger ones.</summary>
    // Each place draws everything not in the base once more, clipped to it. Measured in the tenth round (bench/README.md),
    // 1280x720, CPU a frame, medians of three: one place against four, the store 6.76 (6.56-6.81) against 8.00
    // (7.74-8.02) ms; map selection 9.68 against 9.84, the menu 5.48 against 5.36, the wheel 4.64 against 4.96, the
    // same; sixteen, the same as four in every scene.
    private const int MaxDamageRects = 1;

    /// <summary>
    /// Where this frame can differ from the last one, in window pixels (empty: nowhere); null when
    /// it may differ anywhere. Known only over a base that did not change: then what changes is the
    /// changing items, where they are now and where they were in the last frame.
    /// </summary>
    public IReadOnlyList<Rectangle>? Damage { get; private set; }

    private void FindDamage(View view, Rectangle viewport, float scale)
    {
        // Everything drawn one by one or from overlays that does not change, and the overlays: when
        // any of it comes or goes, anything may have changed.
        restShape.Clear();
        foreach (var k in rest) restShape.Add((current[k], Steady(k) ? keys[k] : default, Steady(k), null, 0));
        foreach (var (_, _, overlay) in plan)
            if (overlay is not null) restShape.Add((null!, default, true, overlay, overlay.generation));
        var same = view.Equals(lastView) && restShape.Count == lastRestShape.Count;
        for (var i = 0; same && i < restShape.Count; i++)
        {
            var (a, b) = (restShape[i], lastRestShape[i]);
            same = ReferenceEquals(a.item, b.item) && a.steady == b.steady && a.key.Equals(b.key) && ReferenceEquals(a.overlay, b.overlay) && a.generation == b.generation;
        }
        lastView = view;
        lastRestShape.Clear();
        lastRestShape.AddRange(restShape);

        changed.Clear();
        var known = true;
        foreach (var k in rest)
        {
            if (Steady(k)) continue;
            if (boxes[k] is not { } b)
            {
                known = false;
                break;
            }
            var px = ToPixels(b, viewport, scale);
            if (px.Width > 0 && px.Height > 0) changed.Add(px);
        }

        Damage = null;
        if (BaseItems > 0 && Compositions == lastCompositions && same && known && lastChangedKnown)
        {
            damage.Clear();
            damage.AddRange(changed);
            damage.AddRange(lastChanged);
            Merge(damage);
            Damage = damage;
        }
        lastChanged.Clear();
        lastChanged.AddRange(changed);
        lastChangedKnown = known;
        lastCompositions = Compositions;
    }

    /// <summary>Joins places that overlap or nearly fill their joint box, and the closest ones while there are too many.</summary>
    private static void Merge(List<Rectangle> rects)
    {
        while (rects.Count > 1)
        {
            var (bi, bj, bestGrowth) = (-1, -1, float.MaxValue);
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                {
                    var u = Union(rects[i], rects[j]);
                    var growth = u.Width * u.Height - rects[i].Width * rects[i].Height - rects[j].Width * rects[j].Height;
                    if (growth < bestGrowth) (bi, bj, bestGrowth) = (i, j, growth);
                }
            // Overlapping or near places cost less drawn as one; separate ones stay apart while few.
            var (a, b) = (rects[bi], rects[bj]);
            var overlaps = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            if (!overlaps && bestGrowth > 0.25f * (a.Width * a.Height + b.Width * b.Height) && rects.Count <= MaxDamageRects) break;
            rects[bi] = Union(a, b);
            rects.RemoveAt(bj);
        }
    }

    private static bool Overlaps(Rectangle a, Rectangle o) => a.X < o.X + o.Width && o.X < a.X + a.Width && a.Y < o.Y + o.Height && o.Y < a.Y + a.Height;

    private static bool Overlaps(Rectangle a, List<Rectangle> others)
    {
        foreach (var o in others)
            if (a.X < o.X + o.Width && o.X < a.X + a.Width && a.Y < o.Y + o.Height && o.Y < a.Y + a.Height) return true;
        return false;
    }

    /// <summary>Whether this frame draws item <paramref name="index"/> from a composited picture (the base or an overlay), not as it is.</summary>
    public bool Composited(int index)
    {
        if (BaseItems > 0 && baseList.Contains(index)) return true;
        foreach (var (start, end, overlay) in plan)
            if (overlay is not null && rest[start] <= index && index <= rest[end - 1]) return true;
        return false;
    }

    /// <summary>Draws what the base does not hold, in order: overlays as quads, the rest widget by widget. Call inside the canvas transform.</summary>
    public void DrawRest(Rectangle viewport)
    {
        var scale = viewport.Width / 1920f;
        foreach (var (start, _, overlay) in plan)
        {
            if (overlay is null)
            {
                draw(rest[start]);
                continue;
            }
            // The picture is in window pixels; placed back through the canvas transform, it lands on them exactly.
            var r = overlay.pixels;
            var dest = new Rectangle((r.X - viewport.X) / scale, (r.Y - viewport.Y) / scale, r.Width / scale, r.Height / scale);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(overlay.texture.Texture, new Rectangle(0, 0, r.Width, -r.Height), dest, Vector2.Zero, 0, RColor.White);
            Raylib.EndBlendMode();
        }
    }

    // ---- steadiness ----

    /// <summary>Drew the same in this frame and the last two: where it is, the window shows it already (damage).</summary>
    private bool Steady(int i) => unchangedFor[i] >= 2;

    /// <summary>In a cache group none of whose items changed since the last frame: drawn from the group's picture.</summary>
    private bool Settled(int i) => groups is not null && groups[i] is { } g && groupStill[g];

    private CachedGroup? GroupAt(int i) => groups?[i];

    private void Remember(List<Component> items)
    {
        var n = items.Count;
        if (keys.Length < n)
        {
            Array.Resize(ref keys, Math.Max(n, keys.Length * 2));
            Array.Resize(ref unchangedFor, keys.Length);
        }
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            var key = Key(item);
            var unchanged = history.TryGetValue(item, out var last) && last.key.Equals(key) && last.seen == frame - 1 ? last.unchanged + 1 : 0;
            history[item] = (key, unchanged, frame);
            unchangedFor[i] = unchanged;
            keys[i] = key;
        }
        // Items gone from the screen are forgotten now and then.
        if (frame % 64 == 0 && history.Count > n)
        {
            foreach (var (item, entry) in history)
                if (entry.seen != frame) history.Remove(item);
        }
    }

    /// <summary>An item's key this frame; a particle effect's never matches another (it is never steady).</summary>
    private ItemKey Key(Component d)
    {
        switch (d)
        {
            case Image img:
                return new ItemKey(Math.Max(img.version, img.transform.worldVersion), img.drawColor, img.activeSprite?.texture.version ?? -1, 0, true, default, 0);
            case Text t:
                return new ItemKey(Math.Max(t.version, t.transform.worldVersion), t.drawColor, 0, 0, true, default, 0);
            case SpriteRenderer r:
                var m = r.sharedMaterial;
                var version = Math.Max(Math.Max(r.version, r.transform.worldVersion), m?.version ?? 0);
                return new ItemKey(version, m?.color ?? Runtime.Color.white, r.sprite?.texture.version ?? -1, m?.mainTexture?.version ?? -1, r.isActiveAndEnabled, worldView, 0);
            default:
                return new ItemKey(0, default, 0, 0, true, default, --unique);
        }
    }

    /// <summary>The run of one unchanged group's items in the rest from position <paramref name="start"/>, and its bounds.</summary>
    private (int end, Rectangle? box) Group(int start, int m)
    {
        Rectangle? box = null;
        var end = start;
        var group = GroupAt(rest[start]);
        while (end < m && Settled(rest[end]))
        {
            // One group, one picture.
            if (!ReferenceEquals(GroupAt(rest[end]), group)) break;
            if (boxes[rest[end]] is not { } b)
            {
                if (end == start) end++;
                break;
            }
            // A widget that draws nothing adds nothing to the picture's extent.
            if (b.Width <= 0 || b.Height <= 0)
            {
                end++;
                continue;
            }
            box = box is { } u ? Union(u, b) : b;
            end++;
        }
        return (end, box);
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var x1 = MathF.Max(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Canvas units to whole window pixels, rounded outwards and kept inside the canvas's area.</summary>
    private static Rectangle ToPixels(Rectangle canvas, Rectangle viewport, float scale)
    {
        var x0 = MathF.Max(MathF.Floor(viewport.X + canvas.X * scale), MathF.Round(viewport.X));
        var y0 = MathF.Max(MathF.Floor(viewport.Y + canvas.Y * scale), MathF.Round(viewport.Y));
        var x1 = MathF.Min(MathF.Ceiling(viewport.X + (canvas.X + canvas.Width) * scale), MathF.Round(viewport.X + viewport.Width));
        var y1 = MathF.Min(MathF.Ceiling(viewport.Y + (canvas.Y + canvas.Height) * scale), MathF.Round(viewport.Y + viewport.Height));
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- composing ----

    private void ComposeBase(Runtime.Color background, Rectangle viewport, int w, int h)
    {
        RenderTargets.Fit(ref baseLayer, w, h);
        Raylib.BeginTextureMode(baseLayer);
        Raylib.ClearBackground(RColor.Black);
        var scale = viewport.Width / 1920f;
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X, viewport.Y), Zoom = scale });
        Raylib.BeginScissorMode((int)MathF.Round(viewport.X), (int)MathF.Round(viewport.Y), (int)MathF.Round(viewport.Width), (int)MathF.Round(viewport.Height));
        Raylib.DrawRectangle(0, 0, 1920, 1080, CanvasView.ToR(background));
        foreach (var i in baseList) draw(i);
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        Compositions++;
        baseWhole++;
    }

    /// <summary>
    /// The base picture drawn again only within <paramref name="places"/> (canvas units): there, cleared and
    /// made of the background and every base item that reaches into it, in order; elsewhere it is as it was.
    /// </summary>
    private void ComposeBaseIn(List<Rectangle> places, Runtime.Color background, Rectangle viewport)
    {
        var scale = viewport.Width / 1920f;
        for (var i = 0; i < places.Count; i++) places[i] = ToPixels(places[i], viewport, scale);
        places.RemoveAll(p => p.Width < 1 || p.Height < 1);
        Merge(places);
        Raylib.BeginTextureMode(baseLayer);
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X, viewport.Y), Zoom = scale });
        foreach (var p in places)
        {
            Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
            Raylib.ClearBackground(RColor.Black);
            Raylib.DrawRectangle(0, 0, 1920, 1080, CanvasView.ToR(background));
            foreach (var i in baseList)
                if (boxes[i] is { } b && Overlaps(ToPixels(b, viewport, scale), p)) draw(i);
            Raylib.EndScissorMode();
        }
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        Compositions++;
        baseInPart++;
    }

    private Overlay? Find(View view, Rectangle px, int start, int end)
    {
        foreach (var o in overlays)
            if (o.shape.Matches(view, px, current, rest, start, end, keys)) return o;
        return null;
    }

    private Overlay Compose(int start, int end, View view, Rectangle px, Rectangle viewport, float scale)
    {
        var w = (int)px.Width;
        var h = (int)px.Height;
        // A picture of the same size not used this frame is drawn into again.
        var o = overlays.FirstOrDefault(x => x.lastUsed != frame && x.texture.Texture.Width == w && x.texture.Texture.Height == h);
        if (o is null)
        {
            o = new Overlay { texture = RenderTargets.Load(w, h) };
            overlays.Add(o);
        }
        Raylib.BeginTextureMode(o.texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X - px.X, viewport.Y - px.Y), Zoom = scale });
        // Colour blended as usual, coverage accumulated: the picture holds its widgets premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (var i = start; i < end; i++) draw(rest[i]);
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        o.shape.Take(view, px, current, rest, start, end, keys, boxes);
        o.pixels = px;
        o.generation++;
        Compositions++;
        return o;
    }

    private void Release()
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            var o = overlays[i];
            if (frame - o.lastUsed <= KeepUnusedFrames) continue;
            Raylib.UnloadRenderTexture(o.texture);
            overlays.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        RenderTargets.Free(ref baseLayer);
        foreach (var o in overlays) Raylib.UnloadRenderTexture(o.texture);
        overlays.Clear();
    }
}
