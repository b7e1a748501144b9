using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>The diamonds and stars picked up in the last run, for the end screen's "this run" pair.</summary>
public static class RunTally
{
    public static int diamonds { get; private set; }
    public static int stars { get; private set; }

    static RunTally() => GameStatics.OnReset(() => diamonds = stars = 0);

    public static void Record(int runDiamonds, int runStars)
    {
        diamonds = runDiamonds;
        stars = runStars;
    }
}
