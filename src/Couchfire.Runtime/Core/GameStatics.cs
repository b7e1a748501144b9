namespace Couchfire.Runtime;

/// <summary>
/// Static state of the game (live-instance slots, static callback lists) registers its reset here once,
/// and every new engine runs them all, so one process can run one game after another.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers a reset; it runs whenever a new engine starts.</summary>
    public static void OnReset(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
