using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>Shows the counters the wheel's sectors can pay into.</summary>
public sealed class UIProfileController : Component
{
    public UIProfileElement[] UIProfileElements = Array.Empty<UIProfileElement>();
    public WheelController? wheel;

    public override void Start()
    {
        var pieces = (wheel ?? WheelController.ins)?.PiecesOfWheel ?? Array.Empty<PieceFeatures>();
        for (var i = 0; i < pieces.Length; i++)
        {
            switch (pieces[i].rewardCategory)
            {
                case RewardEnum.Zero or RewardEnum.Hundred or RewardEnum.TwoHundred or RewardEnum.ThreeHundred:
                    foreach (var e in UIProfileElements)
                        if (e.rewardType == RewardType.Gold) e.UIElement?.SetActive(true);
                    break;
                default:
                    // A panel with fewer displays than sectors has nothing to hide for the others.
                    if (i < UIProfileElements.Length) UIProfileElements[i].UIElement?.SetActive(false);
                    break;
            }
        }
    }
}
