using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A bullet in flight along x, the player's (to the right) or an enemy's (to the left).</summary>
public sealed class Bullet : Component
{
    public float speed = 5f;
    public float deactivateTimer = 3f;
    public bool isEnemyBullet;

    public override void Start()
    {
        if (isEnemyBullet) speed = -speed;
        Invoke(nameof(Deactivate), deactivateTimer);
    }

    public override void Update() => Move();

    public void Move()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + speed * Time.deltaTime, p.Y, p.Z);
    }

    public void Deactivate() => Destroy(gameObject);
}
