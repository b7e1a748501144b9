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
    public void CollectGraphics(List<Graphic> into) => Collect(transform, into);

    private static void Collect(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { isActiveAndEnabled: true } g) into.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
