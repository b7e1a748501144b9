using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>Keeps the selected UI object and turns pointer presses into pointer and click events.</summary>
public sealed class EventSystem
{
    private readonly Engine engine;
    private readonly List<Graphic> graphics = new();
    private readonly List<IPointerDownHandler> downHandlers = new();
    private readonly List<IPointerUpHandler> upHandlers = new();
    private GameObject? pressTarget;
    private Vector2 lastPointer;

    internal EventSystem(Engine engine) => this.engine = engine;

    public static EventSystem current => Engine.Require().EventSystem;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>True once the pointer has moved at all; a resting pointer does not hover.</summary>
    public bool pointerMoved { get; private set; }

    /// <summary>Seconds a still pointer keeps hovering: a mouse left lying on a button must not look like a second focus.</summary>
    public float hoverSeconds = 3f;
    private double lastMove = double.NegativeInfinity;

    /// <summary>The pointer is in the window and was moved lately: only then does a button show hover.</summary>
    public bool pointerHovering => pointerMoved && engine.Input.PointerInside && engine.UnscaledTime - lastMove <= hoverSeconds;

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go is { destroyed: false } ? go : null;

    internal void ClearSelectionIfGone()
    {
        if (currentSelectedGameObject is { destroyed: true }) currentSelectedGameObject = null;
        if (pressTarget is { destroyed: true }) pressTarget = null;
    }

    /// <summary>The topmost widget under a canvas point that takes pointer input, or none.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        graphics.Clear();
        foreach (var canvas in engine.Render.canvases) canvas.CollectGraphics(graphics);
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.Contains(point)) return g.gameObject;
        }
        return null;
    }

    internal void Process()
    {
        var input = engine.Input;
        if (input.PointerPosition != lastPointer)
        {
            lastPointer = input.PointerPosition;
            pointerMoved = true;
            lastMove = engine.UnscaledTime;
        }
        if (input.PointerWentDown)
        {
            var hit = Raycast(input.PointerPosition);
            if (hit is not null) PointerDown(hit);
        }
        if (input.PointerWentUp && pressTarget is not null)
        {
            var hit = Raycast(input.PointerPosition);
            PointerUp(pressTarget, click: hit is not null && Owns(pressTarget, hit));
        }
    }

    /// <summary>A pointer went down on this object (or the nearest parent that handles it).</summary>
    public void PointerDown(GameObject target)
    {
        var handler = FindHandler(target);
        pressTarget = handler ?? target;
        downHandlers.Clear();
        pressTarget.GetComponents(downHandlers);
        var data = new PointerEventData { position = engine.Input.PointerPosition, pointerPress = pressTarget };
        foreach (var h in downHandlers)
            if (h is Component { isActiveAndEnabled: true }) h.OnPointerDown(data);
    }

    /// <summary>The pointer came up; with <paramref name="click"/> the pressed button is clicked.</summary>
    public void PointerUp(GameObject target, bool click = true)
    {
        var t = FindHandler(target) ?? target;
        upHandlers.Clear();
        t.GetComponents(upHandlers);
        var data = new PointerEventData { position = engine.Input.PointerPosition, pointerPress = t };
        foreach (var h in upHandlers)
            if (h is Component { isActiveAndEnabled: true }) h.OnPointerUp(data);
        if (click && t.GetComponent<Button>() is { isActiveAndEnabled: true, interactable: true } b)
        {
            SetSelectedGameObject(b.gameObject);
            b.onClick.Invoke();
        }
        pressTarget = null;
    }

    private static GameObject? FindHandler(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<IPointerDownHandler>() is not null || t.gameObject.GetComponent<IPointerUpHandler>() is not null)
                return t.gameObject;
        return null;
    }

    private static bool Owns(GameObject owner, GameObject hit)
    {
        for (var t = hit.transform; t is not null; t = t.parent)
            if (t.gameObject == owner) return true;
        return false;
    }
}
