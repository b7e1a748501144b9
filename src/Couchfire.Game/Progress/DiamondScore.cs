/*
 * Counts pickups in memory through IncreaseDiamonds, and SaveDiamonds later adds that count to the
 * stored balance.
 */
using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Diamonds collected in this game; added to the stored total at game over.</summary>
public sealed class DiamondScore : Component
{
    public Text? scoreDiamondText;
    public int scoreDiamond;

    public void IncreaseDiamonds()
    {
        scoreDiamond++;
        if (scoreDiamondText is not null) scoreDiamondText.text = scoreDiamond.ToString(CultureInfo.InvariantCulture);
    }

    public void SaveDiamonds()
    {
        var stored = PlayerPrefs.GetInt(PrefKeys.Diamond);
        Debug.Log("pre diamond: " + stored.ToString(CultureInfo.InvariantCulture));
        Debug.Log("new diamond: " + scoreDiamond.ToString(CultureInfo.InvariantCulture));
        // The counter isn't reset, so save once per game: 5 stored plus 3 collected gives 8, and a
        // second call would give 11.
        PlayerPrefs.SetInt(PrefKeys.Diamond, scoreDiamond + stored);
    }
}
