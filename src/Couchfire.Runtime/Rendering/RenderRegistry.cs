namespace Couchfire.Runtime;

/// <summary>What a host draws: enabled cameras, world sprites and effects in draw order, and UI canvases.</summary>
public sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<Canvas> canvases = new();
    private readonly List<IWorldDrawable> world = new();

    internal void AddWorld(IWorldDrawable d) => world.Add(d);
    internal void RemoveWorld(IWorldDrawable d) => world.Remove(d);

    /// <summary>
    /// Sprites and world-space effects by (sorting layer, order, creation). The key is total, so the order
    /// is the same every frame; the list stays nearly sorted, so keeping it sorted costs about one pass.
    /// </summary>
    public List<IWorldDrawable> WorldInDrawOrder()
    {
        for (var a = 1; a < world.Count; a++)
        {
            var item = world[a];
            var b = a - 1;
            while (b >= 0 && Compare(world[b], item) > 0)
            {
                world[b + 1] = world[b];
                b--;
            }
            world[b + 1] = item;
        }
        return world;
    }

    public static int Compare(IWorldDrawable x, IWorldDrawable y)
    {
        var c = x.sortingLayer.CompareTo(y.sortingLayer);
        if (c != 0) return c;
        c = x.sortingOrder.CompareTo(y.sortingOrder);
        return c != 0 ? c : x.drawSequence.CompareTo(y.drawSequence);
    }
}
