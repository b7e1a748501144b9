namespace Couchfire.Game.Progress;

/// <summary>The keys the game keeps in the device's preference store, exactly as stored.</summary>
public static class PrefKeys
{
    public const string Diamond = "Diamond";
    public const string Star = "Star";
    public const string Score = "score";
    public const string BestScore = "bestScore";
    public const string NowBestScore = "nowBestScore";
    public const string CurrentSelectedSkin = "_currentSelectedSkin";
    public const string StateSound = "_stateSound";
    public const string StateMusic = "_stateMusic";
    public const string Uuid = "UUID";
    /// <summary>The last run's own pickups, beside its "score" (the totals are "Diamond" and "Star").</summary>
    public const string RunDiamond = "runDiamond";
    public const string RunStar = "runStar";

    /// <summary>1 = skin owned; skin 0 is owned by default.</summary>
    public static string PlayerAvailable(int skin) => "_playerAvaliable" + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>1 = map locked (the reverse sense of the skin keys); map 1 is unlocked by default.</summary>
    public static string Warzone(int mapNumber) => "warzone_" + mapNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
