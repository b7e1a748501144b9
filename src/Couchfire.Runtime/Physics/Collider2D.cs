using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>A 2D trigger shape. Contacts are found between pairs where at least one side has a body.</summary>
public abstract class Collider2D : Component, IEngineHooks
{
    private static int nextId;

    protected Collider2D() => Id = Interlocked.Increment(ref nextId);

    internal int Id { get; private set; }
    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; } = true;

    private Rigidbody2D? body;
    private int bodySeen = -1;
    private int hierarchySeen = -1;
    internal Vector2 lastCenter;
    internal bool hasLastCenter;

    /// <summary>The body on this object or its nearest ancestor.</summary>
    public Rigidbody2D? attachedRigidbody => FindBody(Engine.Current?.Physics.BodiesVersion ?? -2);

    /// <summary>Looked up again only when a body came or went or an object changed parent.</summary>
    internal Rigidbody2D? FindBody(int bodiesVersion)
    {
        if (bodiesVersion != bodySeen || Transform.HierarchyVersion != hierarchySeen || body is { alive: false })
        {
            body = gameObject.GetComponentInParent<Rigidbody2D>();
            bodySeen = bodiesVersion;
            hierarchySeen = Transform.HierarchyVersion;
        }
        return body;
    }

    internal override void OnCopied()
    {
        Id = Interlocked.Increment(ref nextId);
        body = null;
        bodySeen = -1;
        hasLastCenter = false;
    }

    void IEngineHooks.Enabled(Engine engine) => engine.Physics.AddCollider(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Physics.RemoveCollider(this);

    /// <summary>Writes the shape in world space as up to three primitives (boxes and circles).</summary>
    internal abstract int GetShapes(Span<Shape> into);

    internal Vector2 WorldCenter()
    {
        var p = transform.TransformPoint(new Vector3(offset, 0));
        return new Vector2(p.X, p.Y);
    }

    internal Vector2 WorldScale()
    {
        var s = transform.lossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    internal readonly record struct Shape(bool Circle, Vector2 Center, Vector2 Half, float Radius);

    internal static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Circle && b.Circle) return Vector2.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (!a.Circle && !b.Circle)
            return MathF.Abs(a.Center.X - b.Center.X) <= a.Half.X + b.Half.X && MathF.Abs(a.Center.Y - b.Center.Y) <= a.Half.Y + b.Half.Y;
        var (box, circle) = a.Circle ? (b, a) : (a, b);
        var closest = Vector2.Clamp(circle.Center, box.Center - box.Half, box.Center + box.Half);
        return Vector2.DistanceSquared(closest, circle.Center) <= circle.Radius * circle.Radius;
    }
}
