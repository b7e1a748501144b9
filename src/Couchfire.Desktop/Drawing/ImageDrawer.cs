/*
 * Turns a widget's image into at most one quad: a flat tinted rectangle when it has no active
 * sprite, otherwise the sprite's texels from the texture cache. Draw settles the fill first, then
 * the turn, then the aspect, and offers a whole, unturned picture to the shortcuts before drawing
 * it itself. Bounds reads the same image state without drawing, and Turned, which TextDrawer also
 * uses, grows a box to allow for rotation.
 */
using System.Numerics;
using Couchfire.Desktop.Textures;
using Couchfire.Runtime;
using Raylib_cs;
using Image = Couchfire.Runtime.Image;

namespace Couchfire.Desktop.Drawing;

/// <summary>Widgets' pictures (filled partway, turned, kept to their aspect) and plain boxes; where each draws, next to how.</summary>
internal sealed class ImageDrawer(TextureCache textures)
{
    public void Draw(Image img, IDrawShortcuts? shortcuts)
    {
        var (x, y, w, h) = img.canvasRect;
        var color = img.drawColor;
        if (color.a <= 0f || w <= 0 || h <= 0) return;
        var fill = img.type == ImageType.Filled ? img.fillAmount : 1f;
        if (fill <= 0f) return;
        var vertical = img.type == ImageType.Filled && img.fillMethod == FillMethod.Vertical;
        var dw = vertical ? w : w * fill;
        var dh = vertical ? h * fill : h;
        // Canvas y runs downwards, so a vertical fill keeps the bottom edge and rises: with h 100
        // and fill 0.25, dh is 25 and dy is y + 75.
        var dy = vertical ? y + h - dh : y;
        if (img.activeSprite is not { } s)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, dy, dw, dh), CanvasView.ToR(color));
            return;
        }
        // Art still being painted draws as nothing (it would be transparent).
        if (s.texture.pending) return;
        var tex = textures.Get(s.texture);
        // The source is cut by the same fraction as the destination, so a partial fill uncovers
        // the picture instead of squeezing it.
        var sw = vertical ? s.rect.width : s.rect.width * fill;
        var sh = vertical ? s.rect.height * fill : s.rect.height;
        var sy = vertical ? s.rect.y + s.rect.height - sh : s.rect.y;
        var src = new Rectangle(s.rect.x, sy, sw, sh);
        var dest = new Rectangle(x, dy, dw, dh);
        var turn = img.transform.rotation;
        if (turn != 0f && fill >= 1f)
        {
            // The destination's position is where the origin lands, so passing the centre with
            // half the size turns the picture in place.
            Raylib.DrawTexturePro(tex, src, new Rectangle(x + w / 2, y + h / 2, w, h), new Vector2(w / 2, h / 2), turn, CanvasView.ToR(color));
            return;
        }
        if (img.preserveAspect && !vertical)
        {
            // A square sprite in a 200 by 100 rectangle gets fw 100 and fh 100, starting at x +
            // 50; a fill of 0.5 then halves the width from that same left edge.
            var aspect = s.rect.width / (float)s.rect.height;
            var fw = MathF.Min(w, h * aspect);
            var fh = fw / aspect;
            dest = new Rectangle(x + (w - fw) / 2, y + (h - fh) / 2, fw * fill, fh);
        }
        // A whole picture with a turn has already returned, so shortcuts see only unturned ones.
        if (fill >= 1f && shortcuts is not null && shortcuts.TryDrawImage(tex, s.texture, src, dest, CanvasView.ToR(color))) return;
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, CanvasView.ToR(color));
    }

    /// <summary>Where <see cref="Draw"/> can draw, in canvas units, a little generous.</summary>
    public static Rectangle Bounds(Image img)
    {
        var rect = img.canvasRect;
        // Mirrors Draw's early exits; the fill is ignored, so a partly filled image reports its
        // full rectangle.
        if (img.drawColor.a <= 0f || rect.w <= 0 || rect.h <= 0 || img.activeSprite is { texture.pending: true }) return new Rectangle(rect.x, rect.y, 0, 0);
        return Turned(rect, rect.x, rect.y, rect.x + rect.w, rect.y + rect.h, img.transform.rotation);
    }

    /// <summary>The box <paramref name="x0"/>..<paramref name="y1"/> turned about <paramref name="rect"/>'s centre (the box of its turned corners), padded.</summary>
    public static Rectangle Turned((float x, float y, float w, float h) rect, float x0, float y0, float x1, float y1, float turn)
    {
        const float pad = 3f;
        if (turn != 0f)
        {
            var c = new Vector2(rect.x + rect.w / 2, rect.y + rect.h / 2);
            // The radius reaches the corners at any angle, so the result is a square that does not
            // depend on the turn: a centred 40 by 30 box gives r 25, a side of 50, and 56 once
            // padded.
            var r = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)) / 2 + MathF.Max(MathF.Abs(c.X - (x0 + x1) / 2), MathF.Abs(c.Y - (y0 + y1) / 2));
            (x0, y0, x1, y1) = (c.X - r, c.Y - r, c.X + r, c.Y + r);
        }
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }
}
