using System.Numerics;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Moves the placeholder craft up and down while a hold button is held, on game time.</summary>
public sealed class CraftStandIn : Component
{
    public float speed = 520f;
    private Player? player;

    public override void Start() => player = GetComponent<Player>();

    public override void Update()
    {
        if (player is null) return;
        var dir = (player.isUpHeld ? -1 : 0) + (player.isDownHeld ? 1 : 0);
        if (dir == 0) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, Math.Clamp(p.Y + dir * speed * Time.deltaTime, 260, 960), p.Z);
    }
}
