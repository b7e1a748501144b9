namespace Couchfire.Game.LuckyWheel;

/// <summary>Category of a wheel sector: picks its icon and the wheel total a claim adds to.</summary>
public enum RewardEnum
{
    Zero = 0,
    Hundred = 1,
    HundredAndFifty = 2,
    TwoHundred = 3,
    TwoHundredFifty = 4,
    ThreeHundred = 5,
}
