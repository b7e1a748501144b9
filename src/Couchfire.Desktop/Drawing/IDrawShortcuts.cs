using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Couchfire.Desktop.Drawing;

/// <summary>
/// Cheaper ways the cached path has of drawing a picture that look the same (without its clear
/// parts, or the rows that ground drawn later covers); the direct path has none.
/// </summary>
internal interface IDrawShortcuts
{
    /// <summary>Draws a world sprite, the frame's item <paramref name="index"/>, unturned, unflipped: false when it is to be drawn the usual way.</summary>
    bool TryDrawSprite(int index, RTexture gpu, Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint);

    /// <summary>Draws a widget's whole picture, unturned: false when it is to be drawn the usual way.</summary>
    bool TryDrawImage(RTexture gpu, Runtime.Texture2D texture, Rectangle src, Rectangle dest, RColor tint);
}
