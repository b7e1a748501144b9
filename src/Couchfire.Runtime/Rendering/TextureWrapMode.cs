namespace Couchfire.Runtime;

/// <summary>What a texture shows outside its own 0..1 range: itself again, its edge pixels, or itself mirrored.</summary>
public enum TextureWrapMode { Repeat, Clamp, Mirror }
