using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>Builds UI objects on the 1920x1080 canvas (positions are widget centres, y down).</summary>
public static class Ui
{
    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.sortingOrder = order);
        return go;
    }

    public static GameObject Node(Transform parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Image Image(Transform parent, string name, float x, float y, float w, float h, Sprite? sprite, Color? color = null)
    {
        var go = Node(parent, name, x, y);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.size = new Vector2(w, h);
            i.color = color ?? Color.white;
            i.raycastTarget = false;
        });
    }

    public static Text Text(Transform parent, string name, string text, float x, float y, float w, float h, float size,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, x, y);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.size = new Vector2(w, h);
            t.fontSize = size;
            t.color = color ?? Palette.Ink;
            t.alignment = align;
        });
    }

    /// <summary>
    /// Marks a still part of a screen (with everything under it) as one cache group: a renderer
    /// without a graphics card draws it once into a picture of its own, until one of its items changes.
    /// </summary>
    public static T Cached<T>(T c) where T : Component
    {
        if (c.GetComponent<CachedGroup>() is null) c.gameObject.AddComponent<CachedGroup>();
        return c;
    }

    public static GameObject Panel(Transform parent, string name, float x, float y, int w, int h)
    {
        var img = Cached(Image(parent, name, x, y, w, h, UiArt.Panel(w, h)));
        img.raycastTarget = true;
        return img.gameObject;
    }

    /// <summary>A navigable button: pill sprite, label, the focus pulse.</summary>
    public static Button Button(Transform parent, string name, string label, float x, float y, int w = 460, int h = 110, Action? onClick = null)
    {
        // A group each: the focused one pulses, the others hold still.
        var img = Cached(Image(parent, name, x, y, w, h, UiArt.Button(w, h)));
        img.raycastTarget = true;
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.normalColor = new Color(0.86f, 0.86f, 0.86f);
            b.highlightedColor = new Color(0.95f, 0.95f, 0.95f);
            b.selectedColor = Color.white;
        });
        img.gameObject.AddComponent<SelectAnimation>();
        Text(img.transform, "Label", label, 0, 0, w - 40, h, h * 0.42f, Color.Hex(0x2A0F08)).shadow = false;
        var ring = Image(img.transform, "Focus", 0, 0, w + 28, h + 28, UiArt.FocusRing(w + 28, h + 28), Palette.Sky);
        ring.gameObject.AddComponent<FocusGlow>(f => f.button = button);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A panel over a dimmed screen that also catches the pointer; returns the dim layer (show and hide it) and the panel.</summary>
    public static (GameObject modal, Transform panel) Modal(Transform parent, string name, int w, int h)
    {
        var dim = Cached(Image(parent, name, 960, 540, 1920, 1080, null, Color.Hex(0x050814, 0.78f)));
        dim.raycastTarget = true;
        var panel = Panel(dim.transform, "Panel", 0, 0, w, h);
        return (dim.gameObject, panel.transform);
    }

    /// <summary>The full-screen night backdrop, which also catches stray clicks.</summary>
    public static Image Backdrop(Transform parent)
    {
        var img = Cached(Image(parent, "Backdrop", 960, 540, 1920, 1080, UiArt.Backdrop()));
        img.raycastTarget = false;
        return img;
    }

    public static GameObject Camera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>(c => c.backgroundColor = Palette.Night);
        return go;
    }
}
