using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// Shows each hit an enemy takes: a red flash, a spray of sparks, and for armour a sprite per hit
/// taken. Sits after <see cref="Enemy"/> on the same object, so it sees the life already lowered.
/// </summary>
public sealed class HitFlash : Component
{
    public Enemy? enemy;
    public SpriteRenderer? sRenderer;
    /// <summary>Sprite by hits taken (index 0 is the whole enemy); empty keeps the sprite.</summary>
    public Sprite[] damageSprites = Array.Empty<Sprite>();
    public ParticleSystem? sparks;
    public float flashSeconds = 0.09f;
    public Color flashColor = new(1f, 0.45f, 0.45f);

    private int startLife;
    private float flashLeft;
    public int hitsShown { get; private set; }

    public override void Start()
    {
        enemy ??= GetComponent<Enemy>();
        startLife = enemy?.lifePower ?? 1;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (enemy is null || !other.gameObject.CompareTag("bullet")) return;
        hitsShown = startLife - enemy.lifePower;
        sparks?.Play();
        if (enemy.lifePower <= 0) return;
        flashLeft = flashSeconds;
        if (sRenderer is not null)
        {
            sRenderer.color = flashColor;
            if (damageSprites.Length > 0) sRenderer.sprite = damageSprites[Math.Clamp(hitsShown, 0, damageSprites.Length - 1)];
        }
    }

    public override void Update()
    {
        if (flashLeft <= 0f) return;
        flashLeft -= Time.deltaTime;
        if (flashLeft <= 0f && sRenderer is not null) sRenderer.color = Color.white;
    }
}
