using System.Numerics;
using Couchfire.Desktop.Drawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Caches;

/// <summary>
/// A scrolling sky over the whole canvas is the largest thing a frame draws. Sampled scaled every
/// frame it costs the software renderer more than the rest of the scene; scaled once into a copy
/// more than two periods wide, drawn as the window draws it (the same transform, the same
/// fraction of a pixel), each frame is one plain copy of pixels from the column the scroll has got
/// to (<see cref="RepeatScroll"/>), and the canvas needs no clearing under it.
/// </summary>
internal sealed class BackdropCopy : IDisposable
{
    private RenderTexture2D copy;
    private (Couchfire.Runtime.Texture2D? texture, int version, float sourceY, Rectangle viewport) made;
    private (Couchfire.Runtime.Texture2D? texture, int version, float sourceY, Rectangle viewport) asked;
    private int askedFrames;

    /// <summary>
    /// Frames in a row a copy is asked for before it is made: not in a screen's first, busiest frame.
    /// Measured with the composited pictures' limit a frame (eighth round): at 1 (and no limit) the game's
    /// longest load frame 93 against 46 ms and map selection 12.3 against 10.3 ms of CPU a frame.
    /// </summary>
    private const int AskedFrames = 3;

    /// <summary>Copies made since the window opened.</summary>
    public int Made { get; private set; }

    /// <summary>The window's columns and rows the canvas covers (<paramref name="viewport"/> rounded as the scissor rounds it).</summary>
    public static (int x0, int y0, int w, int h) Covered(Rectangle viewport)
    {
        var (x0, y0) = ((int)MathF.Round(viewport.X), (int)MathF.Round(viewport.Y));
        return (x0, y0, (int)MathF.Round(viewport.X + viewport.Width) - x0, (int)MathF.Round(viewport.Y + viewport.Height) - y0);
    }

    /// <summary>
    /// The copy of a repeating <paramref name="texture"/> one period across the canvas at <paramref name="viewport"/>
    /// (window pixels), its rows from <paramref name="sourceY"/>; its pixel (0, 0) is the window's first covered one
    /// at scroll 0. Made now if the last one was of another picture or place and this one has been asked for a few
    /// frames running (null until then). Call outside a frame's drawing, once a frame.
    /// </summary>
    public RenderTexture2D? Get(Couchfire.Runtime.Texture2D texture, RTexture gpu, float sourceY, Rectangle viewport)
    {
        var want = (texture, texture.version, sourceY, viewport);
        if (copy.Id != 0 && made.Equals(want)) return copy;
        askedFrames = asked.Equals(want) ? askedFrames + 1 : 1;
        asked = want;
        if (askedFrames < AskedFrames) return null;
        var (x0, y0, w, h) = Covered(viewport);
        // Room for any whole-pixel scroll into the period, then the covered width.
        if (!RenderTargets.Fit(ref copy, 2 * w + 2, h)) return null;
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Raylib.BeginTextureMode(copy);
        var scale = viewport.Width / 1920f;
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X - x0, viewport.Y - y0), Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        Raylib.DrawTexturePro(gpu, new Rectangle(0, sourceY, 3 * texture.width, texture.height), new Rectangle(0, 0, 3 * 1920, 1080), Vector2.Zero, 0, RColor.White);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        made = want;
        Made++;
        return copy;
    }

    public void Dispose()
    {
        RenderTargets.Free(ref copy);
        made = default;
    }
}
