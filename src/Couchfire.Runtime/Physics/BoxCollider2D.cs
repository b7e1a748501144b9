using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>An axis-aligned box trigger (the object's rotation does not turn it).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override int GetShapes(Span<Shape> into)
    {
        into[0] = new Shape(false, WorldCenter(), size * WorldScale() * 0.5f, 0);
        return 1;
    }
}
