using System.Numerics;
using Couchfire.Desktop.Fonts;
using Couchfire.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Couchfire.Desktop.Drawing;

/// <summary>Labels: wrapped lines, aligned, turned about their rectangle's centre, with a soft shadow; where they draw, next to how.</summary>
internal sealed class TextDrawer(FontAtlas font)
{
    public void Draw(Text t)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var (x, y, w, h) = t.canvasRect;
        var size = t.fontSize * MathF.Abs(t.transform.lossyScale.Y);
        var spacing = font.Spacing(size);
        var lines = font.Wrap(t.text, size, w);
        var lineHeight = size * t.lineSpacing;
        var total = lineHeight * (lines.Length - 1) + size;
        var top = t.verticalAlignment switch
        {
            TextVerticalAlign.Top => y,
            TextVerticalAlign.Bottom => y + h - total,
            _ => y + (h - total) / 2,
        };
        var color = t.drawColor;
        var turn = t.transform.rotation;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var lw = font.Measure(line, size);
            var lx = t.alignment switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - lw,
                _ => x + (w - lw) / 2,
            };
            var pos = new Vector2(lx, top + i * lineHeight);
            // A turned label turns about its rectangle's centre (a wheel's sector labels turn with it).
            var centre = new Vector2(x + w / 2, y + h / 2);
            var origin = centre - pos;
            if (t.shadow)
                Raylib.DrawTextPro(font.Font, line, centre + new Vector2(0, size * 0.06f), origin, turn, size, spacing, new RColor(0, 0, 0, (int)(150 * color.a)));
            Raylib.DrawTextPro(font.Font, line, centre, origin, turn, size, spacing, CanvasView.ToR(color));
        }
    }

    /// <summary>Where <see cref="Draw"/> can draw, in canvas units, a little generous: lines may reach past the rectangle (a long word, more lines than fit), and the shadow sits below.</summary>
    public Rectangle Bounds(Text t)
    {
        var rect = t.canvasRect;
        if (string.IsNullOrEmpty(t.text)) return new Rectangle(rect.x, rect.y, 0, 0);
        var size = t.fontSize * MathF.Abs(t.transform.lossyScale.Y);
        var lines = font.Wrap(t.text, size, rect.w);
        var total = size * t.lineSpacing * (lines.Length - 1) + size;
        var widest = 0f;
        foreach (var line in lines) widest = MathF.Max(widest, font.Measure(line, size));
        var over = MathF.Max(0, widest - rect.w);
        var overY = MathF.Max(0, total - rect.h);
        return ImageDrawer.Turned(rect, rect.x - over, rect.y - overY, rect.x + rect.w + over, rect.y + rect.h + overY + size * 0.1f, t.transform.rotation);
    }
}
