/*
 * Builds the capsule in world space from a box and two full circles whose inner halves overlap it,
 * always along world X or Y whatever the object's rotation.
 */
using System.Numerics;

namespace Couchfire.Runtime;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A capsule trigger: a box with a half circle at each end, along its direction.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size { get; set; } = new(0.5f, 1f);
    public CapsuleDirection2D direction { get; set; } = CapsuleDirection2D.Vertical;

    internal override int GetShapes(Span<Shape> into)
    {
        var c = WorldCenter();
        var s = size * WorldScale();
        var vertical = direction == CapsuleDirection2D.Vertical;
        var width = vertical ? s.X : s.Y;
        var length = vertical ? s.Y : s.X;
        var r = width * 0.5f;
        // Half the box's length: the default 0.5 by 1 at scale 1 gives r 0.25 and straight 0.25,
        // so each end reaches 0.5 from the centre. A length below the width clamps to 0, leaving
        // just a circle.
        var straight = MathF.Max(0f, length - width) * 0.5f;
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        into[0] = new Shape(false, c, vertical ? new Vector2(r, straight) : new Vector2(straight, r), 0);
        into[1] = new Shape(true, c + axis * straight, Vector2.Zero, r);
        into[2] = new Shape(true, c - axis * straight, Vector2.Zero, r);
        return 3;
    }
}
