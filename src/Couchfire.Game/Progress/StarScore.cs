using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Stars collected in this game; added to the stored total at game over.</summary>
public sealed class StarScore : Component
{
    /// <summary>The counter made last: each new one takes the place.</summary>
    private static readonly SingletonSlot<StarScore> slot = new();
    public static StarScore? instance { get => slot.Value; set => slot.Value = value; }

    public Text? scoreStarText;
    public int scoreStar;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public void IncreaseStars()
    {
        scoreStar++;
        if (scoreStarText is not null) scoreStarText.text = scoreStar.ToString(CultureInfo.InvariantCulture);
    }

    public void SaveStars()
    {
        var stored = PlayerPrefs.GetInt(PrefKeys.Star);
        Debug.Log("pre star: " + stored.ToString(CultureInfo.InvariantCulture));
        Debug.Log("new star: " + scoreStar.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(PrefKeys.Star, scoreStar + stored);
    }
}
