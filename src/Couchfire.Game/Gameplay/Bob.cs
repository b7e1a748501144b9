using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A pickup's gentle float and pulse, so it catches the eye; moves only its own picture.</summary>
public sealed class Bob : Component
{
    public float height = 0.12f;
    public float pulse = 0.08f;
    public float rate = 3f;

    private float phase;

    public override void Update()
    {
        phase += Time.deltaTime * rate;
        var s = 1f + pulse * MathF.Sin(phase * 1.7f);
        transform.localPosition = new Vector3(0f, height * MathF.Sin(phase), 0f);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
