using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Shakes the camera for a moment (the craft's destruction), fading out; on unscaled time, so a pause cannot freeze it off-centre.</summary>
public sealed class ScreenShake : Component
{
    public float duration = 0.45f;
    public float strength = 0.35f;

    private float left;
    private Vector3 applied;
    private Vector3 written;
    private uint seed = 0x9E3779B9;

    public bool isShaking => left > 0f;

    public void Kick() => left = duration;

    public override void Update()
    {
        var p = transform.position;
        // Something else (a follow camera) may have placed the camera since our last offset.
        var rest = p == written ? p - applied : p;
        if (left <= 0f)
        {
            if (applied != Vector3.Zero) transform.position = rest;
            applied = Vector3.Zero;
            written = transform.position;
            return;
        }
        left = MathF.Max(0f, left - Time.unscaledDeltaTime);
        var fade = left / duration;
        applied = new Vector3((Next() - 0.5f) * 2f * strength * fade, (Next() - 0.5f) * 2f * strength * fade, 0f);
        transform.position = rest + applied;
        written = transform.position;
    }

    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
