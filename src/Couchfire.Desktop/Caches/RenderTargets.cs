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

    public static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
