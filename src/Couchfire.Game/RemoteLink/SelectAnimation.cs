using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Makes the focused button pulse so the players see what Select will press. Keeps pulsing while paused.</summary>
public sealed class SelectAnimation : Component
{
    public float max = 1.09f;
    public float min = 1.0f;
    public float speed = 0.1f;
    public bool isAnimPlus = true;
    public bool isSelect;

    public void onSelect(bool value) => isSelect = value;

    public override void OnEnable() => isSelect = false;

    public override void OnDisable() => isSelect = false;

    public override void Update()
    {
        if (!isSelect)
        {
            transform.localScale = new Vector3(min, min, min);
            return;
        }
        var x = transform.localScale.X;
        bool grow;
        if (x > max)
        {
            isAnimPlus = false;
            grow = false;
        }
        else if (x < min)
        {
            isAnimPlus = true;
            grow = true;
        }
        else grow = isAnimPlus;

        var dt = Time.deltaTime;
        // Paused (time scale 0): the fixed step keeps the pulse going.
        var step = speed * (dt == 0f ? Time.fixedDeltaTime : dt);
        var delta = new Vector3(grow ? step : -step);
        transform.localScale += delta;
    }
}
