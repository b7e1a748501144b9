using System.Globalization;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>The end screen: the run's score, the currency totals, the map and skin of the run, and the best score.</summary>
public sealed class EndController : Component
{
    public Text? textBestScore;
    public Text? textDiamondScore;
    public Text? textStarScore;
    public Text? textCurrentScore;
    public Image? BGThumb;
    public Image? playerThumb;
    public Sprite[] bgImgs = Array.Empty<Sprite>();
    public Sprite[] playerImgs = Array.Empty<Sprite>();
    public Text? l_Diamond;
    public Text? l_Star;
    /// <summary>Shown beside the best score when the run just set it.</summary>
    public GameObject? newBestMark;

    public override void Start()
    {
        var score = PlayerPrefs.GetInt(PrefKeys.Score);
        var map = Component.IsLive(BGSelector.instance) ? BGSelector.instance!.textureHolder.selectedTextureIndex : 0;
        if (BGThumb is not null && map >= 0 && map < bgImgs.Length) BGThumb.sprite = bgImgs[map];
        var skin = PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin);
        if (playerThumb is not null && skin >= 0 && skin < playerImgs.Length) playerThumb.sprite = playerImgs[skin];
        if (textCurrentScore is not null) textCurrentScore.text = score.ToString(CultureInfo.InvariantCulture);
        if (textBestScore is not null) textBestScore.text = PlayerPrefs.GetInt(PrefKeys.BestScore).ToString(CultureInfo.InvariantCulture);
        newBestMark?.SetActive(PlayerPrefs.GetInt(PrefKeys.NowBestScore) == 1);
        resetDiamondStar();
    }

    /// <summary>The run's own pickups in its pair; the stored totals (a prize added) in the balances.</summary>
    public void resetDiamondStar()
    {
        if (textDiamondScore is not null) textDiamondScore.text = RunTally.diamonds.ToString(CultureInfo.InvariantCulture);
        if (textStarScore is not null) textStarScore.text = RunTally.stars.ToString(CultureInfo.InvariantCulture);
        if (l_Diamond is not null) l_Diamond.text = PlayerPrefs.GetInt(PrefKeys.Diamond).ToString(CultureInfo.InvariantCulture);
        if (l_Star is not null) l_Star.text = PlayerPrefs.GetInt(PrefKeys.Star).ToString(CultureInfo.InvariantCulture);
    }

    public void playClickSound() => InterfaceSoundController.instance?.PlayClick();
}
