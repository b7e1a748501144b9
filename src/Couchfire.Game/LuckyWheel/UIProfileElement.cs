using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>One counter display of the wheel's panel.</summary>
public sealed class UIProfileElement
{
    public RewardType rewardType;
    public GameObject? UIElement;
}
