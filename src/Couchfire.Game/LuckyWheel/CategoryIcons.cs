/*
 * Pairs a reward category with the icon PieceObject gives its sectors.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

public sealed class CategoryIcons
{
    public RewardEnum category;
    public Sprite? rewardIcon;
}
