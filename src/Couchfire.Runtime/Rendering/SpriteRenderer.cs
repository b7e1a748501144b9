using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// Draws a sprite at its object's place in the world; or, when its material has a main texture, that
/// texture (offset, scale and wrap applied) over <see cref="size"/> world units, as a scrolling backdrop.
/// </summary>
public sealed class SpriteRenderer : Component, IEngineHooks, IWorldDrawable
{
    private Material? ownMaterial;

    public Sprite? sprite { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public Color color { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = Color.white;

    public bool flipX { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public bool flipY { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    /// <summary>When how this renderer draws last changed, but for its transform and its material's own settings (<see cref="RenderVersion"/>).</summary>
    public long version { get; private set; } = RenderVersion.Next();
    /// <summary>Drawn after lower layers (backdrop, world, effects...); sprites and effects share the key.</summary>
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    /// <summary>World size of a material's texture; zero takes the sprite's size, or the texture's at 100 pixels a unit.</summary>
    public Vector2 size { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    /// <summary>This renderer's own material, made on first use; changing it changes no other renderer.</summary>
    public Material material
    {
        get => ownMaterial ??= new Material();
        set
        {
            if (ReferenceEquals(ownMaterial, value)) return;
            ownMaterial = value;
            version = RenderVersion.Next();
        }
    }

    /// <summary>The material as it is, null when none was set or asked for.</summary>
    public Material? sharedMaterial
    {
        get => ownMaterial;
        set
        {
            if (ReferenceEquals(ownMaterial, value)) return;
            ownMaterial = value;
            version = RenderVersion.Next();
        }
    }

    /// <summary>The world size drawn for the material's texture.</summary>
    public Vector2 drawSize
    {
        get
        {
            if (size != Vector2.Zero) return size;
            if (sprite is not null) return sprite.worldSize;
            return ownMaterial?.mainTexture is { } t ? new Vector2(t.width / 100f, t.height / 100f) : Vector2.Zero;
        }
    }

    /// <summary>World size of what is drawn (material texture or sprite), before the object's scale.</summary>
    public Vector2 boundsSize => ownMaterial?.mainTexture is not null ? drawSize : sprite?.worldSize ?? Vector2.Zero;

    void IEngineHooks.Enabled(Engine engine)
    {
        engine.Render.spriteRenderers.Add(this);
        engine.Render.AddWorld(this);
    }

    void IEngineHooks.Disabled(Engine engine)
    {
        engine.Render.spriteRenderers.Remove(this);
        engine.Render.RemoveWorld(this);
    }
}
