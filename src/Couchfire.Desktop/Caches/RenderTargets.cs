using Raylib_cs;

namespace Couchfire.Desktop.Caches;

/// <summary>The pictures the host draws into and keeps (a base, a backdrop's copy): made again only when their size changes.</summary>
internal static class RenderTargets
{
    /// <summary>Makes <paramref name="target"/> a picture of <paramref name="w"/> x <paramref name="h"/> to draw into, keeping it when it is that size; false when none could be made.</summary>
    public static bool Fit(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        Free(ref target);
        target = Raylib.LoadRenderTexture(w, h);
        return target.Id != 0;
    }

    public static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
