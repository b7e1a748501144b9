using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Shows the stored best score, as it stands when the screen opens.</summary>
public sealed class BestScoreLabel : Component
{
    public Text? label;

    public override void Start()
    {
        if (label is not null) label.text = PlayerPrefs.GetInt(PrefKeys.BestScore).ToString(CultureInfo.InvariantCulture);
    }
}
