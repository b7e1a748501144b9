namespace Couchfire.Game.LuckyWheel;

/// <summary>Which of the wheel's counters a display belongs to.</summary>
public enum RewardType
{
    None = 0,
    Gold = 1,
    Energy = 2,
    Life = 3,
    Gem1 = 4,
    Gem2 = 5,
    Gem3 = 6,
    Gem4 = 7,
    Money = 8,
}
