namespace Couchfire.Desktop;

/// <summary>How the window opens and what it captures.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>No mouse pointer over the window (a TV box in kiosk mode).</summary>
    public bool HideCursor { get; init; }
    public string? ScreenshotPath { get; init; }
    public double? ExitAfterSeconds { get; init; }
    public string Title { get; init; } = "Couchfire";
    /// <summary>How frames are drawn; null: cached on a software renderer, direct otherwise.</summary>
    public DesktopRenderer? Renderer { get; init; }
    /// <summary>With the screenshot, the same frame drawn the direct way is saved here (the cached path's reference).</summary>
    public string? ReferenceShotPath { get; init; }
    // The cached path's parts, each on by default (a test or a measurement turns one off); the direct path uses none.
    /// <summary>The game's cache groups are drawn from pictures composited once; off draws every item every frame.</summary>
    public bool ComposeSteadyLayers { get; init; } = true;
    /// <summary>A scrolling opaque backdrop is copied in from a picture scaled once; off draws it scaled every frame.</summary>
    public bool CopyBackdrop { get; init; } = true;
    /// <summary>Over a steady base, only what changed since the last frame is drawn, where the window keeps its picture; off draws every frame whole.</summary>
    public bool DrawOnlyChanges { get; init; } = true;
    /// <summary>
    /// Pictures are drawn without their clear parts (a ring's middle, a scenery strip's empty blocks)
    /// and without the rows that opaque ground drawn later covers; off draws every picture as one quad.
    /// </summary>
    public bool SkipClearParts { get; init; } = true;
}
