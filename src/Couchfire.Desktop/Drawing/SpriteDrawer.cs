/*
 * Draws the world's sprite renderers through the camera mapping held in the shared WorldView,
 * which must have looked through this frame's camera first. Draw culls with Bounds, then takes one
 * of two paths: a material's main texture, if there is one, is stretched over the renderer's size
 * by DrawMaterial; otherwise the sprite is laid out by Place and drawn by a shortcut or as a
 * turned quad. Bounds repeats both paths' geometry, so a change to size, pivot or rotation in one
 * has to be made in the other.
 */
using System.Numerics;
using Couchfire.Desktop.Textures;
using Couchfire.Runtime;
using Raylib_cs;
using Material = Couchfire.Runtime.Material;

namespace Couchfire.Desktop.Drawing;

/// <summary>World sprites, and materials' textures (a scrolling backdrop); where each draws, next to how.</summary>
internal sealed class SpriteDrawer(TextureCache textures, WorldView world)
{
    /// <summary>Draws <paramref name="r"/>, the frame's item <paramref name="index"/>, unless it is off the screen.</summary>
    public void Draw(SpriteRenderer r, int index, Rectangle viewport, IDrawShortcuts? shortcuts)
    {
        if (!r.isActiveAndEnabled || world.Camera is null) return;
        // Off the canvas: not drawn. The same bounds the caches use.
        var box = Bounds(r);
        // An empty box at 0,0 passes this test, so a renderer with nothing to show is stopped by
        // the sprite check further down.
        if (box.X > CanvasView.CanvasW || box.Y > CanvasView.CanvasH || box.X + box.Width < 0 || box.Y + box.Height < 0) return;
        var pos = r.transform.position;
        var at = world.ToCanvas(new Vector2(pos.X, pos.Y));
        if (r.sharedMaterial is { mainTexture: { } mainTexture } material)
        {
            DrawMaterial(r, material, mainTexture, at, viewport);
            return;
        }
        if (r.sprite is not { } s || s.texture.pending) return;
        var tex = textures.Get(s.texture);
        var (plain, place) = Place(r, s, at, world.Scale);
        // Shortcuts get only a source and a destination, with no angle or mirroring, so turned and
        // flipped sprites skip them.
        if (shortcuts is not null && r.transform.rotation == 0f && !r.flipX && !r.flipY
            && shortcuts.TryDrawSprite(index, tex, s.texture, plain, place, CanvasView.ToR(r.color))) return;
        // A negative source width or height makes raylib mirror the texels; the quad itself stays
        // where it was.
        var src = new Rectangle(plain.X, plain.Y, r.flipX ? -plain.Width : plain.Width, r.flipY ? -plain.Height : plain.Height);
        var origin = new Vector2(s.pivot.X * place.Width, (1 - s.pivot.Y) * place.Height);
        // Positioned by the pivot point rather than by place's corner, so that rotation turns
        // about the pivot. The angle is negated because world y points up and canvas y down.
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, place.Width, place.Height), origin, -r.transform.rotation, CanvasView.ToR(r.color));
    }

    /// <summary>A sprite's texels, and where they land on the canvas unturned: its quad at <paramref name="at"/> less the pivot.</summary>
    public static (Rectangle src, Rectangle dest) Place(SpriteRenderer r, Sprite s, Vector2 at, float pixelsPerUnit)
    {
        var scale = r.transform.lossyScale;
        // Canvas pixels per texel: at 50 canvas pixels a unit, a 64-texel sprite with 100 texels a
        // unit is 32 wide. The scale's sign is dropped, so a negative scale does not mirror.
        var factor = pixelsPerUnit / s.pixelsPerUnit;
        var w = s.rect.width * factor * MathF.Abs(scale.X);
        var h = s.rect.height * factor * MathF.Abs(scale.Y);
        // The pivot's y is measured from the bottom edge, hence 1 - y: a pivot of (0.5, 0) puts
        // the quad's bottom centre on the given point.
        var origin = new Vector2(s.pivot.X * w, (1 - s.pivot.Y) * h);
        return (new Rectangle(s.rect.x, s.rect.y, s.rect.width, s.rect.height), new Rectangle(at.X - origin.X, at.Y - origin.Y, w, h));
    }

    /// <summary>A texture over the renderer's size, its offset and scale applied; a repeating texture scrolls without a seam, by whole window pixels.</summary>
    private void DrawMaterial(SpriteRenderer r, Material material, Runtime.Texture2D texture, Vector2 at, Rectangle viewport)
    {
        if (texture.pending) return;
        var tex = textures.Get(texture);
        // The source rectangle may reach past the texture's edges, and the wrap mode decides what
        // is sampled there.
        Raylib.SetTextureWrap(tex, texture.wrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        var scale = r.transform.lossyScale;
        var size = r.drawSize;
        var w = size.X * world.Scale * MathF.Abs(scale.X);
        var h = size.Y * world.Scale * MathF.Abs(scale.Y);
        var (sx, sy, sw, sh) = material.SourceRect();
        // The quad spans sw texels, so one period is its window width times texture.width / sw.
        // With 1000 window pixels, sw 512 and a 256-texel texture the period is 500, and sx 100
        // snaps to pixel 195, which is texel 99.84. The sw check also keeps the division from
        // zero.
        if (texture.wrapMode == TextureWrapMode.Repeat && r.transform.rotation == 0f && sw > 0)
            sx = RepeatScroll.Snapped(sx, texture.width, w * viewport.Width / CanvasView.CanvasW * texture.width / sw);
        var src = new Rectangle(sx, sy, r.flipX ? -sw : sw, r.flipY ? -sh : sh);
        var tint = r.color * material.color;
        // Centred on the renderer's position whatever the sprite's pivot; Bounds uses the same
        // half-size origin.
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -r.transform.rotation, CanvasView.ToR(tint));
    }

    /// <summary>The box of the quad's corners as <see cref="Draw"/> draws it (turned about its pivot), in canvas units, a little generous.</summary>
    public Rectangle Bounds(SpriteRenderer r)
    {
        if (!r.isActiveAndEnabled || (r.sharedMaterial?.mainTexture is null && r.sprite is null)) return new Rectangle(0, 0, 0, 0);
        var scale = new Vector2(MathF.Abs(r.transform.lossyScale.X), MathF.Abs(r.transform.lossyScale.Y));
        Vector2 size, origin;
        // The material wins over the sprite, as in Draw; the check above guarantees a sprite in
        // the other branch.
        if (r.sharedMaterial?.mainTexture is not null)
        {
            size = r.drawSize * world.Scale * scale;
            origin = size / 2;
        }
        else
        {
            var s = r.sprite!;
            size = new Vector2(s.rect.width, s.rect.height) * (world.Scale / s.pixelsPerUnit) * scale;
            origin = new Vector2(s.pivot.X * size.X, (1 - s.pivot.Y) * size.Y);
        }
        var pos = r.transform.position;
        var at = world.ToCanvas(new Vector2(pos.X, pos.Y));
        // Negated like the angle given to raylib, and in radians for SinCos.
        var turn = -r.transform.rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var c = 0; c < 4; c++)
        {
            // Bit 0 of c picks the right edge and bit 1 the bottom, so c = 2 is the bottom left
            // corner, relative to the pivot before turning.
            var dx = (c & 1) * size.X - origin.X;
            var dy = (c >> 1) * size.Y - origin.Y;
            var x = at.X + dx * cos - dy * sin;
            var y = at.Y + dx * sin + dy * cos;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        const float pad = 4f;
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }
}
