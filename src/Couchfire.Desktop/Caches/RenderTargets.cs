using Raylib_cs;

namespace Couchfire.Desktop.Caches;

/// <summary>The pictures the host draws into and keeps (a base, a backdrop's copy): made again only when their size changes.</summary>
internal static unsafe class RenderTargets
{
    /// <summary>Makes <paramref name="target"/> a picture of <paramref name="w"/> x <paramref name="h"/> to draw into, keeping it when it is that size; false when none could be made.</summary>
    public static bool Fit(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        Free(ref target);
        target = Load(w, h);
        return target.Id != 0;
    }

    /// <summary>
    /// A picture to draw into with a colour buffer only: the library's own gives each a depth buffer as
    /// large again, which 2D drawing never reads, and the software renderer keeps both in the process's memory.
    /// </summary>
    public static RenderTexture2D Load(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        var color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>
    /// Copies a cleared picture of <paramref name="w"/> x <paramref name="h"/> into the window once, but for
    /// its bottom row: the software renderer makes its code for that copy on the first one, and the
    /// first window-sized copy (a cache's base) had cost its frame 45-95 ms more than every later one.
    /// The bottom row holds the mark of the check whether the window keeps its picture; the frames
    /// until that check's answer are drawn whole, over what this leaves in the back buffer.
    /// </summary>
    public static void WarmUpCopy(int w, int h)
    {
        if (w <= 0 || h <= 1) return;
        var target = Load(w, h);
        if (target.Id == 0) return;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
        Drawing.CanvasView.CopyIntoWindow(target.Id, 0, 1, w, h, 0, 1, w, h);
        Free(ref target);
    }

    public static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
