using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A bullet moved by its physics body; it lives six seconds of game time.</summary>
public sealed class bullet1 : Component
{
    public float speed;
    public Rigidbody2D? rb;

    public override void Start()
    {
        rb ??= GetComponent<Rigidbody2D>();
        if (rb is not null) rb.velocity = new System.Numerics.Vector2(speed, 0f);
    }

    public override void Update() => Invoke(nameof(DestroyBullet), 6f);

    public void DestroyBullet()
    {
        if (gameObject.alive) Destroy(gameObject);
    }
}
