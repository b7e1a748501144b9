using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>The maps' background textures and the chosen map; one for the whole run, kept in memory only.</summary>
public sealed class TextureHolder
{
    public Texture2D[] textures = Array.Empty<Texture2D>();
    public int selectedTextureIndex;
}
