/*
 * Places objects in a tree: only local values are stored, and world position, rotation and scale
 * are worked out on each read by recursing up through the parents. Setters for world values go the
 * other way, turning the value into the parent's space and storing the local result. SetParent and
 * DetachFromParent change both ends of a link, the child's parent and the parent's list, and bump
 * the version counters that let other code notice a move.
 */
using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>Position, rotation (degrees about z) and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>Bumped whenever any object changes parent; caches of "the nearest ancestor with ..." check it.</summary>
    internal static int HierarchyVersion { get; private set; }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public Vector3 localPosition { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }
    public float localRotation { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }
    public Vector3 localScale { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = Vector3.One;

    /// <summary>When this transform's own place, turn, scale or parent last changed (<see cref="RenderVersion"/>).</summary>
    public long version { get; private set; } = RenderVersion.Next();

    /// <summary>When this transform or any of its ancestors last changed: where it ends up moves only then.</summary>
    public long worldVersion
    {
        get
        {
            // Takes the newest version on the path to the root, so a change to an ancestor shows
            // here without anything being pushed down to its descendants.
            var v = version;
            for (var p = parent; p is not null; p = p.parent)
                if (p.version > v) v = p.version;
            return v;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> Children => children;

    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public float rotation
    {
        get => parent is null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent is null ? value : value - parent.rotation;
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Scales, then turns, then shifts; the inverse undoes these in reverse order. With scale 2,
    /// rotation 90 and origin (5, 0, 0), local (1, 0, 0) becomes (2, 0), then (0, 2), then about
    /// (5, 2, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        var p = new Vector2(local.X * s.X, local.Y * s.Y);
        var r = Rotate(p, rotation);
        var origin = position;
        return new Vector3(origin.X + r.X, origin.Y + r.Y, origin.Z + local.Z * s.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = position;
        var d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -rotation);
        var s = lossyScale;
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(world.Z - origin.Z, s.Z));
    }

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(float degrees) => localRotation += degrees;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A cycle would keep the walks up the parents from ending. Checking before anything
        // changes leaves the tree intact when this throws.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read before the link changes, since afterwards both getters go through the new parent.
        var worldPos = position;
        var worldRot = rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        HierarchyVersion++;
        version = RenderVersion.Next();
        // Only position and rotation are kept; localScale stays, so world size follows the new
        // parent. World x 10 under an unrotated parent at x 4 with scale 2 is stored as local 3.
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        gameObject.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (string.Equals(c.gameObject.name, childName, StringComparison.Ordinal)) return c;
        return null;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Keeps the local values, which now count as world values, and does not call OnParentChanged.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
        HierarchyVersion++;
        version = RenderVersion.Next();
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// An axis scaled to zero gives 0, not infinity or NaN, which would spread into stored
    /// positions.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
