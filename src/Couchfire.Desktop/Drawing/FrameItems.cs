using System.Numerics;
using Couchfire.Desktop.Fonts;
using Couchfire.Desktop.Textures;
using Couchfire.Runtime;
using Raylib_cs;
using Image = Couchfire.Runtime.Image;

namespace Couchfire.Desktop.Drawing;

/// <summary>
/// This frame's items in the runtime's draw order (the world's sprites and effects under the canvas,
/// then the widgets), each drawn by its drawer; an item's bounds come from the same drawer that
/// draws it, for culling and for the caches alike.
/// </summary>
internal sealed class FrameItems : IDisposable
{
    private readonly List<Component> items = new();
    private readonly List<CachedGroup?> groups = new();
    private readonly WorldView world = new();
    private readonly Func<Vector2, Vector2> worldToCanvas;
    private readonly SpriteDrawer sprites;
    private readonly ImageDrawer images;
    private readonly TextDrawer texts;
    private readonly ParticleDrawer particles = new();

    public FrameItems(TextureCache textures, FontAtlas font)
    {
        worldToCanvas = world.ToCanvas;
        sprites = new SpriteDrawer(textures, world);
        images = new ImageDrawer(textures);
        texts = new TextDrawer(font);
    }

    public List<Component> Items => items;

    /// <summary>Each item's cache group (its nearest marked ancestor, itself included), by position; null: none.</summary>
    public List<CachedGroup?> Groups => groups;
    public int Count => items.Count;

    /// <summary>How many of the items are the world's (they come first).</summary>
    public int WorldCount { get; private set; }

    public WorldView World => world;
    public Runtime.Color Background { get; private set; }

    /// <summary>Where the canvas lies in the window this frame.</summary>
    public Rectangle Viewport { get; private set; }

    /// <summary>The cached path's shortcuts for this frame; null draws every picture as it is.</summary>
    public IDrawShortcuts? Shortcuts { get; set; }

    /// <summary>Makes what the drawers draw from; needs the window.</summary>
    public void Load() => particles.Load();

    /// <summary>Takes this frame's items from the engine.</summary>
    public void Collect(Engine engine)
    {
        var cam = Camera.main;
        Background = cam?.backgroundColor ?? Runtime.Color.Hex(0x0B1020);
        items.Clear();
        WorldCount = 0;
        if (cam is not null)
        {
            world.Look(cam);
            foreach (var d in engine.Render.WorldInDrawOrder())
                if (d is Component c) items.Add(c);
            WorldCount = items.Count;
        }
        foreach (var c in engine.Render.canvases) c.CollectDrawables(items);
        groups.Clear();
        foreach (var c in items) groups.Add(GroupOf(c));
        Viewport = CanvasView.Letterbox();
    }

    private static CachedGroup? GroupOf(Component c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CachedGroup>() is { isActiveAndEnabled: true } g) return g;
        return null;
    }

    /// <summary>Draws item <paramref name="i"/> in canvas units (the current camera maps them).</summary>
    public void Draw(int i)
    {
        switch (items[i])
        {
            case SpriteRenderer r when i < WorldCount: sprites.Draw(r, i, Viewport, Shortcuts); break;
            case ParticleSystem ps when i < WorldCount: particles.Draw(ps, worldToCanvas, world.Scale); break;
            case ParticleSystem ps: particles.Draw(ps, static p => p, 1f); break;
            case Image img: images.Draw(img, Shortcuts); break;
            case Text t: texts.Draw(t); break;
        }
    }

    /// <summary>Where item <paramref name="i"/> can draw, in canvas units, a little generous; null when unknown (it may cover anything).</summary>
    public Rectangle? Bounds(int i) => items[i] switch
    {
        SpriteRenderer r when i < WorldCount => sprites.Bounds(r),
        ParticleSystem ps when i < WorldCount => ParticleDrawer.Bounds(ps, worldToCanvas, world.Scale),
        ParticleSystem ps => ParticleDrawer.Bounds(ps, static p => p, 1f),
        Image img => ImageDrawer.Bounds(img),
        Text t => texts.Bounds(t),
        _ => null,
    };

    public void Dispose() => particles.Dispose();
}
