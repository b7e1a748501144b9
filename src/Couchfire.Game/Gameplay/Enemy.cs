/*
 * Runs an enemy from spawn to removal. Start sets its height, spin and first shot; Update turns it
 * and drops it once the target is far enough ahead; StartShooting schedules itself again through
 * Invoke. Bullet hits in OnTriggerEnter2D lower lifePower, and the last one hides the enemy and
 * delays its destruction, while Remove destroys it at once and gives no score.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// An enemy copy flying towards the craft: takes a random height, may spin and fire, takes
/// <see cref="lifePower"/> hits from the player's bullets, and when destroyed gives score (if it has
/// a trail), plays its effects and goes two seconds later.
/// </summary>
public sealed class Enemy : Component
{
    public SpriteRenderer? sRenderer;
    public float rotateSpeed;
    public int lifePower = 1;
    public bool canShoot;
    public bool canRotate;
    public Transform? attack_Point;
    public GameObject? bulletTemplate;
    public ParticleSystem? particeSystemRemoving;
    public AudioSource? blastAudio;
    public FromToValue positionGenerateY = new();
    public GameObject? targetToRemove;
    public float distanceToRemove = 5f;
    public ParticleSystem? particleTail;

    public override void Start()
    {
        // A draw of 1 reverses the spin and may speed it up: a rotateSpeed of 50 becomes a value
        // between -70 and -50.
        if (canRotate && GameRandom.Range(0, 2) == 1) rotateSpeed = -GameRandom.Range(rotateSpeed, rotateSpeed + 20f);
        if (canShoot) Invoke(nameof(StartShooting), GameRandom.Range(1f, 3f));
        SetRandomPositionY();
    }

    public override void Update()
    {
        RotateEnemy();
        TryToRemove();
    }

    public void SetRandomPositionY()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, GameRandom.Range(positionGenerateY.from, positionGenerateY.to), p.Z);
    }

    public void RotateEnemy()
    {
        if (canRotate) transform.Rotate(rotateSpeed * Time.deltaTime);
    }

    public void TryToRemove()
    {
        if (targetToRemove is { alive: true } target && target.transform.position.X > transform.position.X + distanceToRemove)
            Destroy(gameObject);
    }

    public void StartShooting()
    {
        if (bulletTemplate is not null)
        {
            var at = attack_Point is not null ? attack_Point.position : transform.position;
            var shot = Instantiate(bulletTemplate, at);
            // Bullet.Start reads this flag to turn its speed leftwards, so it has to be set before
            // that Start runs.
            if (shot.GetComponent<Bullet>() is { } b) b.isEnemyBullet = true;
        }
        InterfaceSoundController.instance?.PlayFire();
        if (canShoot) Invoke(nameof(StartShooting), GameRandom.Range(1f, 3f));
    }

    /// <summary>Destroys the enemy at once with its removal effect; for bindings in template data.</summary>
    public void Remove()
    {
        if (particeSystemRemoving is not null)
        {
            var fx = Instantiate(particeSystemRemoving.gameObject, transform.position);
            fx.GetComponent<ParticleSystem>()?.Play();
        }
        Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // lifePower stays at 0 during the two-second wait, so later bullets fly on and cannot
        // score the same enemy twice.
        if (!other.gameObject.CompareTag("bullet") || lifePower <= 0) return;
        Destroy(other.gameObject);
        lifePower--;
        if (lifePower > 0) return;
        // Drops the pending shot, which could otherwise be fired by the hidden enemy before it is
        // destroyed.
        CancelInvoke(nameof(StartShooting));
        if (particleTail is not null)
        {
            blastAudio?.Play();
            particleTail.Stop();
            // IncreaseScore adds one to its argument, so this is worth 11 points, or none once the
            // run is over.
            if (IsLive(GameController.Instance)) GameController.Instance!.IncreaseScore(10);
        }
        if (GetComponent<CapsuleCollider2D>() is { } capsule) capsule.enabled = false;
        particeSystemRemoving?.Play();
        if (sRenderer is not null) sRenderer.enabled = false;
        // The delay keeps the object in place while the effects started above play.
        Destroy(gameObject, 2f);
    }
}
