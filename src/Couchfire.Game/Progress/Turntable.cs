using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Turns a flat model slowly about its upright axis, as on a display stand, and lets it float a little.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 40f;
    public float bob = 0.12f;
    private float angle;
    private float baseScale;
    private Vector3 home;

    public override void Start()
    {
        baseScale = transform.localScale.X;
        home = transform.localPosition;
    }

    public override void Update()
    {
        angle += degreesPerSecond * Time.unscaledDeltaTime;
        var rad = angle * MathF.PI / 180f;
        // Never quite edge-on, so the silhouette stays readable while it turns.
        var width = MathF.Cos(rad);
        width = MathF.Sign(width) * MathF.Max(0.18f, MathF.Abs(width));
        var s = transform.localScale;
        transform.localScale = new Vector3(baseScale * width, s.Y, s.Z);
        transform.localPosition = home + new Vector3(0, bob * MathF.Sin(rad * 1.7f), 0);
    }
}
