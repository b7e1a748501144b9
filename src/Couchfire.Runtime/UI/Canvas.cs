namespace Couchfire.Runtime;

/// <summary>
/// Root of a UI tree on the 1920x1080 virtual canvas. Positions below it are canvas pixels
/// (origin top left, y down) and mark the centre of each widget.
/// </summary>
public sealed class Canvas : Component, IEngineHooks
{
    public const float Width = 1920f;
    public const float Height = 1080f;

    public int sortingOrder;

    void IEngineHooks.Enabled(Engine engine)
    {
        var list = engine.Render.canvases;
        var i = list.Count;
        while (i > 0 && list[i - 1].sortingOrder > sortingOrder) i--;
        list.Insert(i, this);
    }

    void IEngineHooks.Disabled(Engine engine) => engine.Render.canvases.Remove(this);

    /// <summary>Fills <paramref name="into"/> with the canvas's visible widgets in drawing order.</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(transform, into, null);

    /// <summary>Widgets and particle effects of the canvas in drawing order (hierarchy order: later siblings on top).</summary>
    public void CollectDrawables(List<Component> into) => Collect(transform, null, into);

    private static void Collect(Transform t, List<Graphic>? graphics, List<Component>? all)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is Graphic g) graphics?.Add(g);
            if (all is not null && c is Graphic or ParticleSystem) all.Add(c);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], graphics, all);
    }
}
