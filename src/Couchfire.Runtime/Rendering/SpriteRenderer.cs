namespace Couchfire.Runtime;

/// <summary>Draws a sprite at its object's place in the world.</summary>
public sealed class SpriteRenderer : Component, IEngineHooks
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;

    void IEngineHooks.Enabled(Engine engine) => engine.Render.spriteRenderers.Add(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Render.spriteRenderers.Remove(this);
}
