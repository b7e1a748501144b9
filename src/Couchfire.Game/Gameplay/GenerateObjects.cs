using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The timed spawner: every interval, three times in four an enemy, else a pickup, sent left from here.</summary>
public sealed class GenerateObjects : Component
{
    public static readonly Vector2 Velocity = new(-5f, 0f);

    public GameObject? player;
    public GameObject[] enemys = Array.Empty<GameObject>();
    public GameObject[] coins = Array.Empty<GameObject>();
    public float spawnInterval = 5f;
    public float timeSinceLastSpawn;

    public override void Start() => player = GameObject.Find("Player");

    public override void Update()
    {
        timeSinceLastSpawn += Time.deltaTime;
        if (timeSinceLastSpawn < spawnInterval) return;
        timeSinceLastSpawn = 0f;
        if (GameRandom.value < 0.75f) Spawn(enemys);
        else Spawn(coins);
    }

    private void Spawn(GameObject[] templates)
    {
        if (templates.Length == 0) return;
        var copy = Instantiate(templates[GameRandom.Range(0, templates.Length)], transform.position);
        Launch(copy, player);
    }

    /// <summary>Sends a fresh copy to the left and tells it against whom it measures its removal.</summary>
    internal static void Launch(GameObject copy, GameObject? player)
    {
        if (copy.GetComponent<Rigidbody2D>() is { } body) body.velocity = Velocity;
        if (copy.GetComponent<Enemy>() is { } enemy) enemy.targetToRemove = player;
        if (copy.GetComponent<CoinController>() is { } coin) coin.targetToRemove = player;
    }
}
