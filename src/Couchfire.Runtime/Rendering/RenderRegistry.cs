namespace Couchfire.Runtime;

/// <summary>What a host draws: enabled cameras, world sprites, particle effects and UI canvases.</summary>
public sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<Canvas> canvases = new();
}
