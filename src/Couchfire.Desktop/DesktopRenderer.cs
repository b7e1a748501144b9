namespace Couchfire.Desktop;

/// <summary>How the window draws a frame.</summary>
public enum DesktopRenderer
{
    /// <summary>Every item drawn every frame, in draw order: the reference.</summary>
    Direct,

    /// <summary>The direct path with still parts drawn from pictures kept between frames, for renderers without a graphics card.</summary>
    Cached,
}
