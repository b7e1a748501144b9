using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Drawing;

/// <summary>
/// The picture every effect dot is drawn from: a round dot, its edge smoothed over one texel.
/// A dot is then one quad (four corners) instead of a fan of 36 slices, whose corners the window
/// library works out with sines and cosines one by one; an engine trail of thirty dots cost about
/// as much to send as the rest of the game scene.
/// </summary>
internal sealed unsafe class ParticleDot : IDisposable
{
    private const int Size = 64;
    /// <summary>The dot's radius in texels; the texels round it stay clear, so sampling fades to nothing.</summary>
    private const float Radius = Size / 2f - 1f;

    private RTexture texture;

    /// <summary>Makes the picture; needs the window.</summary>
    public void Load()
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - Size / 2f) * (x + 0.5f - Size / 2f) + (y + 0.5f - Size / 2f) * (y + 0.5f - Size / 2f));
                var i = (y * Size + x) * 4;
                (px[i], px[i + 1], px[i + 2]) = (255, 255, 255);
                px[i + 3] = (byte)MathF.Round(Math.Clamp(Radius - d + 0.5f, 0f, 1f) * 255);
            }
        fixed (byte* data = px)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    /// <summary>A dot of radius <paramref name="r"/> round <paramref name="at"/> (canvas units); a fan when the picture is not there.</summary>
    public void Draw(Vector2 at, float r, RColor color)
    {
        if (texture.Id == 0)
        {
            Raylib.DrawCircleV(at, r, color);
            return;
        }
        // The whole picture, scaled so that its dot has radius r.
        var half = r * (Size / 2f) / Radius;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, Size, Size), new Rectangle(at.X - half, at.Y - half, 2 * half, 2 * half), Vector2.Zero, 0, color);
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
