using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Couchfire.Desktop.Drawing;

/// <summary>
/// The 1920x1080 canvas letterboxed (16:9) in the window, mapped onto the window's own pixels by a
/// transform (no multisampling, no full-size offscreen picture scaled down): a frame costs what the
/// window shows.
/// </summary>
internal static class CanvasView
{
    public const int CanvasW = 1920;
    public const int CanvasH = 1080;

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // The binding's own declaration of this one lacks the rectangles the library takes; the library
    // passes its "width" and "height" on as the far corner, as the GL call takes them.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Where the canvas lies in the window, in window pixels.</summary>
    public static Rectangle Letterbox()
    {
        float w = Raylib.GetRenderWidth();
        float h = Raylib.GetRenderHeight();
        var scale = MathF.Min(w / CanvasW, h / CanvasH);
        var vw = CanvasW * scale;
        var vh = CanvasH * scale;
        return new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>Whether the window shows bars beside or above the canvas.</summary>
    public static bool HasBars(Rectangle viewport) =>
        (int)MathF.Round(viewport.Width) < Raylib.GetRenderWidth() || (int)MathF.Round(viewport.Height) < Raylib.GetRenderHeight();

    /// <summary>Canvas units onto the window's pixels, clipped to the canvas's area (and to <paramref name="damage"/>, window pixels).</summary>
    public static void Begin(Rectangle viewport, Rectangle? damage = null)
    {
        var scale = viewport.Width / CanvasW;
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(viewport.X, viewport.Y), Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        // Nothing spills into the bars (a sprite half off the canvas, a wide label).
        int x0 = (int)MathF.Round(viewport.X), y0 = (int)MathF.Round(viewport.Y);
        int x1 = (int)MathF.Round(viewport.X + viewport.Width), y1 = (int)MathF.Round(viewport.Y + viewport.Height);
        if (damage is { } d)
        {
            (x0, y0) = (Math.Max(x0, (int)d.X), Math.Max(y0, (int)d.Y));
            (x1, y1) = (Math.Min(x1, (int)(d.X + d.Width)), Math.Min(y1, (int)(d.Y + d.Height)));
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Ends what <see cref="Begin"/> began.</summary>
    public static void End()
    {
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }

    /// <summary>Pixels of a picture drawn into, copied into the window as they are (corners in the window library's bottom-up pixels).</summary>
    public static void CopyIntoWindow(uint picture, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1) =>
        CopyPixels(picture, 0, sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1);

    /// <summary>Pixels of one picture drawn into copied into another (0: the window), corners bottom-up.</summary>
    public static void CopyPixels(uint from, uint into, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into);
        BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    public static RColor ToR(Runtime.Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
}
