/*
 * Spawns by distance rather than by time. Each Update fills at most one slot while
 * positionCurrentGeneration is less than generatorDistance ahead of the trigger, then
 * GenerateObjects.Launch gives the copy its velocity and removal target.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The distance spawner: keeps the road ahead of a moving trigger filled, a pickup after every few enemies.</summary>
public sealed class Generator : Component
{
    public GameObject? player;
    public GameObject? targetTrigger;
    public GameObject[] enemys = Array.Empty<GameObject>();
    public GameObject[] coins = Array.Empty<GameObject>();
    public float positionStart = 10f;
    public FromToValue positionDistanceBetween = new(4f, 8f);
    public float positionCurrentGeneration;
    public float generatorDistance = 20f;
    public int generatedEnemysInRow;
    public int generateCoinAfterEnemys = 5;

    public override void Start()
    {
        player = GameObject.Find("Player");
        positionCurrentGeneration = positionStart;
    }

    public override void Update()
    {
        if (targetTrigger is not { alive: true } trigger) return;
        if (positionCurrentGeneration >= trigger.transform.position.X + generatorDistance) return;
        GameObject[] templates;
        // With the default 5, five enemy slots are followed by one coin slot, and the count starts
        // over.
        if (generatedEnemysInRow < generateCoinAfterEnemys)
        {
            generatedEnemysInRow++;
            templates = enemys;
        }
        else
        {
            generatedEnemysInRow = 0;
            templates = coins;
        }
        if (templates.Length > 0)
        {
            var template = templates[GameRandom.Range(0, templates.Length)];
            // Only x comes from the running position; the template supplies y and z, though Enemy
            // and CoinController draw a new y in Start.
            var own = template.transform.localPosition;
            var copy = Instantiate(template, new Vector3(positionCurrentGeneration, own.Y, own.Z));
            GenerateObjects.Launch(copy, player);
        }
        // Moves on even when the chosen array was empty, so that slot stays a gap.
        positionCurrentGeneration += positionDistanceBetween.GetRandom();
    }
}
