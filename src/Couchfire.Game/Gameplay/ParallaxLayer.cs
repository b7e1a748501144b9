using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// A strip of scenery that drifts left at its own speed and wraps: two copies of one tile side by
/// side, so the screen is always covered. Slower strips read as farther away.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public SpriteRenderer? first;
    public SpriteRenderer? second;
    /// <summary>World units per second to the left.</summary>
    public float speed = 1f;
    /// <summary>Width of one tile in world units.</summary>
    public float tileWidth = 19.2f;

    public float offset { get; private set; }

    public override void Update()
    {
        if (tileWidth <= 0f) return;
        offset = (offset + speed * Time.deltaTime) % tileWidth;
        Place(first, -offset);
        Place(second, tileWidth - offset);
    }

    private static void Place(SpriteRenderer? r, float x)
    {
        if (r is null) return;
        var p = r.transform.localPosition;
        r.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }
}
