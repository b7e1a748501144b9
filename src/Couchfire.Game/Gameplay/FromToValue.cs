using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A float range with a uniform draw, both ends included.</summary>
public sealed class FromToValue
{
    public float from;
    public float to;

    public FromToValue()
    {
    }

    public FromToValue(float newFrom, float newTo)
    {
        from = newFrom;
        to = newTo;
    }

    public float GetRandom() => GameRandom.Range(from, to);
}
