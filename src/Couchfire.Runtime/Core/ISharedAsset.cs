namespace Couchfire.Runtime;

/// <summary>An asset that copies of a template share instead of copying (pictures, textures, sounds, clips).</summary>
public interface ISharedAsset
{
}
