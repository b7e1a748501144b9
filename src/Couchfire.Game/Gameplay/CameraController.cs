/*
 * Follows a target sideways: Start records the gap between camera and target, and Update applies
 * its x part again each frame, leaving the camera's own y and z alone.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Keeps the camera at its starting distance from a target, along x only.</summary>
public sealed class CameraController : Component
{
    public GameObject? target;
    public Vector2 shiftFromTarget;

    public override void Start()
    {
        if (target is null) return;
        var c = transform.position;
        var t = target.transform.position;
        shiftFromTarget = new Vector2(c.X - t.X, c.Y - t.Y);
    }

    public override void Update()
    {
        // A missing or destroyed target leaves the camera where it last stood.
        if (target is not { alive: true }) return;
        var c = transform.position;
        transform.position = new Vector3(target.transform.position.X + shiftFromTarget.X, c.Y, c.Z);
    }
}
