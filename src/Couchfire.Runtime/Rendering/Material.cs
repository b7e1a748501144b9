using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// How a renderer paints: a main texture with an offset and a scale in texture units (1 = the whole
/// texture), and a tint. Moving the offset over a repeating texture scrolls it in place.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Material source)
    {
        name = source.name;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        color = source.color;
    }

    public string name { get; set; } = "";
    public Texture2D? mainTexture { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public Vector2 mainTextureOffset { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public Vector2 mainTextureScale { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = Vector2.One;

    public Color color { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = Color.white;

    /// <summary>When the texture, its offset, scale or tint last changed (<see cref="RenderVersion"/>).</summary>
    public long version { get; private set; } = RenderVersion.Next();

    /// <summary>The part of the texture drawn, in pixels from the top left: may reach past the edges, where the wrap mode decides.</summary>
    public (float x, float y, float width, float height) SourceRect()
    {
        if (mainTexture is not { } t) return (0, 0, 0, 0);
        var w = t.width * mainTextureScale.X;
        var h = t.height * mainTextureScale.Y;
        // Texture offsets count from the bottom; pixel rows count from the top.
        return (mainTextureOffset.X * t.width, -mainTextureOffset.Y * t.height, w, h);
    }
}
