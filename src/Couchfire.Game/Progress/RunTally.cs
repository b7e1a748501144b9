using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>
/// The diamonds and stars picked up in the last run, for the end screen's "this run" pair. Stored
/// beside the run's "score", so the end screen after a restart still shows that run.
/// </summary>
public static class RunTally
{
    public static int diamonds => PlayerPrefs.GetInt(PrefKeys.RunDiamond);
    public static int stars => PlayerPrefs.GetInt(PrefKeys.RunStar);

    public static void Record(int runDiamonds, int runStars)
    {
        PlayerPrefs.SetInt(PrefKeys.RunDiamond, runDiamonds);
        PlayerPrefs.SetInt(PrefKeys.RunStar, runStars);
    }
}
