/*
 * Fills one sector's picture, amount and icon from the wheel's data when
 * WheelController.CreateWheel calls SetValues.
 */
using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>One sector of the wheel, filled from the wheel's sector list.</summary>
public sealed class PieceObject : Component
{
    public Image? backgroundImage;
    public Image? rewardIcon;
    public Text? rewardAmount;
    public RewardEnum rewardCategory;
    public int index;
    public WheelController? wheel;

    public void SetValues(int pieceNo)
    {
        // The fallback works during the wheel's Awake because the wheel claims its slot before it
        // builds the sectors.
        var w = wheel ?? WheelController.ins;
        if (w is null || pieceNo < 0 || pieceNo >= w.PiecesOfWheel.Length) return;
        index = pieceNo;
        var piece = w.PiecesOfWheel[pieceNo];
        if (backgroundImage is not null)
        {
            if (!w.useCustomBackgrounds)
            {
                backgroundImage.color = piece.backgroundColor;
                backgroundImage.sprite = piece.backgroundSprite;
            }
            else
            {
                backgroundImage.color = Color.white;
                // A sector beyond the end of the custom list gets no sprite rather than an index
                // error.
                backgroundImage.sprite = pieceNo < w.CustomBackgrounds.Length ? w.CustomBackgrounds[pieceNo] : null;
            }
        }
        rewardCategory = piece.rewardCategory;
        if (rewardAmount is not null) rewardAmount.text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
        foreach (var entry in w.categoryIcons)
        {
            // The loop runs on after a match, so the last entry for a category wins.
            if (entry.category != piece.rewardCategory) continue;
            if (rewardIcon is not null) rewardIcon.sprite = entry.rewardIcon;
            // Written back to the shared sector data, where the wheel reads it for the top-prize
            // row and the popup.
            piece.rewardIcon = entry.rewardIcon;
        }
    }
}
