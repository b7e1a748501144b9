using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// Flies the craft for demos and screenshots: fires at a steady beat, climbs or dives towards the
/// nearest target ahead and away from anything about to hit it. It only presses what a player
/// presses (the hold directions and the fire control).
/// </summary>
public sealed class Autopilot : Component
{
    public Player? craft;
    public float fireEvery = 0.3f;
    public float lookEvery = 0.1f;
    public float firstShotAt = 1f;
    /// <summary>Pauses the game once after this many seconds of play; negative never.</summary>
    public float pauseAt = -1f;
    public GameController? controller;
    /// <summary>Whether the autopilot steers and fires; a pause-only pilot leaves the craft alone.</summary>
    public bool flies = true;

    private float played;
    private float nextShot;
    private float nextLook;
    private float wantedY;
    private int heldDirection;

    public override void Start()
    {
        nextShot = firstShotAt;
        wantedY = 0f;
    }

    public override void Update()
    {
        played += Time.deltaTime;
        if (pauseAt >= 0f && played >= pauseAt && controller is not null)
        {
            pauseAt = -1f;
            controller.onPauseBtn();
            return;
        }
        if (!flies || craft is not { alive: true } || craft.death) return;
        if (played >= nextShot && InLine())
        {
            nextShot = played + fireEvery;
            craft.pBullet?.fire();
        }
        if (played >= nextLook)
        {
            nextLook = played + lookEvery;
            wantedY = Choose();
        }
        Steer();
    }

    private float Choose()
    {
        var me = craft!.transform.position;
        // The band is ±4 about the craft's parent.
        var mid = craft.transform.parent?.position.Y ?? 0f;
        var lo = mid - Player.Bound;
        var hi = mid + Player.Bound;
        float? dodge = null;
        var closest = float.MaxValue;
        var target = me.Y;
        foreach (var e in GameObject.FindGameObjectsWithTag("Enemy"))
        {
            var p = e.transform.position;
            var dx = p.X - me.X;
            if (dx < -1f || dx > 14f) continue;
            if (dx < 4.5f && MathF.Abs(p.Y - me.Y) < 1.4f)
            {
                // About to be hit: pass it on the side with room, over the top if the floor is near.
                var away = p.Y > me.Y ? p.Y - 2.4f : p.Y + 2.4f;
                if (away > hi || away < lo) away = p.Y > me.Y ? p.Y + 2.4f : p.Y - 2.4f;
                dodge = Math.Clamp(away, lo, hi);
            }
            else if (dx > 4.5f && dx < closest && e.GetComponent<Enemy>() is { lifePower: > 0 })
            {
                closest = dx;
                target = p.Y;
            }
        }
        if (dodge is { } d) return d;
        foreach (var tag in Pickups)
            foreach (var c in GameObject.FindGameObjectsWithTag(tag))
            {
                var dx = c.transform.position.X - me.X;
                if (dx > 0f && dx < closest)
                {
                    closest = dx;
                    target = c.transform.position.Y;
                }
            }
        return Math.Clamp(target, lo, hi);
    }

    /// <summary>An enemy ahead within range and at about the craft's height: worth a shot.</summary>
    private bool InLine()
    {
        var me = craft!.transform.position;
        foreach (var e in GameObject.FindGameObjectsWithTag("Enemy"))
        {
            var p = e.transform.position;
            if (p.X > me.X + 1f && p.X < me.X + range && MathF.Abs(p.Y - me.Y) < 0.7f) return true;
        }
        return false;
    }

    /// <summary>How far ahead the pilot starts shooting, in world units.</summary>
    public float range = 11f;

    private static readonly string[] Pickups = { "Diamond", "Coin" };

    private void Steer()
    {
        var y = craft!.transform.position.Y;
        var want = MathF.Abs(wantedY - y) < 0.15f ? 0 : wantedY > y ? 1 : -1;
        if (want == heldDirection) return;
        if (heldDirection != 0) craft.OnPointerUp(heldDirection > 0);
        if (want != 0) craft.OnPointerDown(want > 0);
        heldDirection = want;
    }
}
