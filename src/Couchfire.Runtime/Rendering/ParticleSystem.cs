using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>A small particle effect: emits dots that fly, fade and shrink, on scaled time.</summary>
public sealed class ParticleSystem : Component, IEngineHooks
{
    public const int Capacity = 256;

    public float emissionRate = 30f;
    public int burstCount;
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake;
    public float lifetime = 0.8f;
    public float startSpeed = 2f;
    public float startSize = 0.15f;
    public float endSize = 0f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    public float spreadDegrees = 360f;
    public float directionDegrees;
    public float gravity;
    public float shapeRadius;

    private Particle[] items = new Particle[Capacity];
    private int count;
    private float emitDebt;
    private float elapsed;
    private uint seed = 2463534242;

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    public bool isPlaying { get; private set; }
    public int particleCount => count;
    public ReadOnlySpan<Particle> Live => items.AsSpan(0, count);

    public override void Awake()
    {
        // Each effect, every copy included, draws from its own stream of the run's random draws.
        seed = (uint)GameRandom.NextSeed() | 1u;
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = true;
        elapsed = 0f;
        emitDebt = 0f;
        for (var i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; particles already out live their life.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => count = 0;

    public override void Update()
    {
        var dt = Time.deltaTime;
        if (isPlaying)
        {
            elapsed += dt;
            if (!loop && elapsed >= duration) isPlaying = false;
            emitDebt += emissionRate * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Emit();
            }
        }
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--count];
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit()
    {
        if (count >= Capacity) return;
        var origin = transform.position;
        var angle = (directionDegrees + (Next() - 0.5f) * spreadDegrees) * MathF.PI / 180f;
        var speed = startSpeed * (0.5f + Next());
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        items[count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + dir * shapeRadius * Next(),
            Velocity = dir * speed,
            Life = lifetime * (0.7f + 0.6f * Next()),
        };
    }

    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    void IEngineHooks.Enabled(Engine engine) => engine.Render.particles.Add(this);
    void IEngineHooks.Disabled(Engine engine) => engine.Render.particles.Remove(this);
}
