using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop;

/// <summary>
/// A scrolling sky over the whole canvas is the largest thing a frame draws. Sampled scaled every
/// frame it costs the software renderer more than the rest of the scene; scaled once into a copy
/// two periods wide at the window's size, each frame is one plain copy of pixels from the column
/// the scroll has got to, and the canvas needs no clearing under it.
/// </summary>
internal sealed class BackdropCopy : IDisposable
{
    private RenderTexture2D copy;
    private (Couchfire.Runtime.Texture2D? texture, int version, float sourceY, int w, int h) made;
    private (Couchfire.Runtime.Texture2D? texture, int version, float sourceY, int w, int h) asked;
    private int askedFrames;

    /// <summary>Frames in a row a copy is asked for before it is made: not in a screen's first, busiest frame.</summary>
    private const int AskedFrames = 3;

    /// <summary>Copies made since the window opened.</summary>
    public int Made { get; private set; }

    /// <summary>
    /// The copy of a repeating <paramref name="texture"/> for a canvas of <paramref name="w"/> x <paramref name="h"/>
    /// window pixels, one period across it and its rows from <paramref name="sourceY"/>; made now if the last one
    /// was of another picture or size and this one has been asked for a few frames running (null until then).
    /// Call outside a frame's drawing, once a frame.
    /// </summary>
    public RenderTexture2D? Get(Couchfire.Runtime.Texture2D texture, RTexture gpu, float sourceY, int w, int h)
    {
        var want = (texture, texture.version, sourceY, w, h);
        if (copy.Id != 0 && made == want) return copy;
        askedFrames = asked == want ? askedFrames + 1 : 1;
        asked = want;
        if (askedFrames < AskedFrames) return null;
        if (!RenderTargets.Fit(ref copy, 2 * w, h)) return null;
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Raylib.BeginTextureMode(copy);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, sourceY, 2 * texture.width, texture.height), new Rectangle(0, 0, 2 * w, h), System.Numerics.Vector2.Zero, 0, RColor.White);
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
