/*
 * Moves its object on unscaled time, so it keeps flying while the game clock is stopped.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>Flies its object across the screen and round again, gently rising and falling.</summary>
public sealed class FlyBy : Component
{
    public float fromX = -200f;
    public float toX = 2120f;
    public float speed = 520f;
    public float wave = 26f;
    private float baseY;
    private float x;

    public override void OnEnable()
    {
        baseY = transform.localPosition.Y;
        x = fromX;
    }

    public override void Update()
    {
        x += speed * Time.unscaledDeltaTime;
        if (x > toX) x = fromX;
        // Height follows x, not time, so speed leaves the path's shape alone: one wave spans 2π ×
        // 140, about 880 units.
        transform.localPosition = new Vector3(x, baseY + wave * MathF.Sin(x / 140f), 0);
    }
}
