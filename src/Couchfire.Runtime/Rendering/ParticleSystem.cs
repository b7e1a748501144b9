using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// A small particle effect: emits dots that fly, fade and shrink, on scaled time. In the world it is
/// drawn by the same key as sprites, its settings in world units. Under a <see cref="Canvas"/> it lives
/// on the canvas and is drawn in the canvas's order, its settings in canvas pixels, and like every
/// canvas position y runs down (aim at -90 degrees to fly up; a negative gravity pulls down).
/// </summary>
public sealed class ParticleSystem : Component, IEngineHooks, IWorldDrawable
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

    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>Set while enabled under a canvas: the effect is drawn with the UI, in canvas pixels.</summary>
    public bool onCanvas { get; private set; }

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
        // Survivors keep their order, so overlapping dots do not swap from frame to frame.
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var p = items[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            items[kept++] = p;
        }
        count = kept;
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

    /// <summary>Size of a particle at <paramref name="age01"/> of its life, in its space's units (world units or canvas pixels).</summary>
    public float SizeAt(float age01) => startSize + (endSize - startSize) * age01;

    void IEngineHooks.Enabled(Engine engine)
    {
        onCanvas = gameObject.GetComponentInParent<Canvas>() is not null;
        engine.Render.particles.Add(this);
        if (!onCanvas) engine.Render.AddWorld(this);
    }

    void IEngineHooks.Disabled(Engine engine)
    {
        engine.Render.particles.Remove(this);
        engine.Render.RemoveWorld(this);
    }
}
