using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>One sector's settings.</summary>
public sealed class PieceFeatures
{
    public RewardEnum rewardCategory;
    public Color backgroundColor = Color.white;
    public Sprite? backgroundSprite;
    /// <summary>"diamond" pays diamonds; anything else pays stars.</summary>
    public string name = "";
    /// <summary>Filled from the category icons when the wheel is built.</summary>
    public Sprite? rewardIcon;
    public int rewardAmount;
    /// <summary>Threshold in percent for the controlled outcome.</summary>
    public int rewardChance;
}
