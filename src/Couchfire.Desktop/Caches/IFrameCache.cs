using Couchfire.Desktop.Drawing;

namespace Couchfire.Desktop.Caches;

/// <summary>The cached way of drawing a frame, behind one call a frame: what it keeps between frames is its own.</summary>
internal interface IFrameCache : IDisposable
{
    /// <summary>
    /// Draws this frame's items into the window, which has begun its frame; leaves the canvas's
    /// transform on (<see cref="CanvasView.End"/> ends it).
    /// </summary>
    void Draw(FrameItems frame);

    /// <summary>The frame is about to be shown.</summary>
    void BeforeShow();

    /// <summary>The window was minimised or restored: what it showed may be gone.</summary>
    void WindowChanged();

    CacheStats Stats { get; }
}

/// <summary>What the cached way did in the last frame, and so far.</summary>
/// <param name="BaseItems">Items the steady base held.</param>
/// <param name="Overlays">Overlays drawn.</param>
/// <param name="Compositions">Pictures composited so far.</param>
/// <param name="PartialFrames">Frames drawn only where they changed so far.</param>
/// <param name="BackdropCopies">Sky copies made so far.</param>
/// <param name="BackdropCopied">The sky was copied in.</param>
/// <param name="ShadedCopies">Shaded sky copies made so far.</param>
/// <param name="ShadeFolded">The first widget was laid into the sky's copy.</param>
/// <param name="InPieces">Pictures drawn in pieces so far (hollow frames and block by block).</param>
/// <param name="Covered">Canvas rows opaque ground covered.</param>
/// <param name="UnchangedFrames">Frames so far in which nothing changed, so nothing was drawn.</param>
/// <param name="BaseComposed">Base pictures composited so far: whole, and only where they differed from the last one.</param>
internal sealed record CacheStats(int BaseItems, int Overlays, int Compositions, int PartialFrames, int BackdropCopies, bool BackdropCopied,
    int ShadedCopies, bool ShadeFolded, int InPieces, (float top, float bottom)? Covered, int UnchangedFrames, (int whole, int inPart) BaseComposed);
