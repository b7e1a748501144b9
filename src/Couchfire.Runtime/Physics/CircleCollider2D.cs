/*
 * Yields one circle scaled by the larger world axis, so uneven scale widens it rather than making
 * an ellipse.
 */
using System.Numerics;

namespace Couchfire.Runtime;

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    internal override int GetShapes(Span<Shape> into)
    {
        var s = WorldScale();
        into[0] = new Shape(true, WorldCenter(), Vector2.Zero, radius * MathF.Max(s.X, s.Y));
        return 1;
    }
}
