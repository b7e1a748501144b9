using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Shortens the timed spawner's interval over a run, from a calm start to a busy sky, on game time.</summary>
public sealed class SpawnRamp : Component
{
    public GenerateObjects? spawner;
    public float startInterval = 1.5f;
    public float endInterval = 0.7f;
    /// <summary>Seconds of play over which the interval slides from start to end.</summary>
    public float rampSeconds = 120f;

    private float played;

    public override void Start()
    {
        if (spawner is not null) spawner.spawnInterval = startInterval;
    }

    public override void Update()
    {
        if (spawner is null) return;
        played += Time.deltaTime;
        var t = Math.Clamp(played / rampSeconds, 0f, 1f);
        spawner.spawnInterval = startInterval + (endInterval - startInterval) * t;
    }
}
