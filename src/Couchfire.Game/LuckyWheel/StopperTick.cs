using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>Shows the pointer's "isPlay" flag: it kicks aside while a pin pushes it and springs back when the pin has passed.</summary>
public sealed class StopperTick : Component
{
    public float kickDegrees = 16f;
    public float springPerSecond = 14f;
    private Animator? anim;

    public override void Start() => anim = GetComponent<Animator>();

    public override void Update()
    {
        var target = anim is not null && anim.GetBool("isPlay") ? kickDegrees : 0f;
        var k = 1f - MathF.Exp(-springPerSecond * Time.unscaledDeltaTime);
        transform.localRotation += (target - transform.localRotation) * k;
    }
}
