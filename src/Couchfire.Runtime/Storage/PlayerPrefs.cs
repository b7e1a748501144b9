namespace Couchfire.Runtime;

/// <summary>The device's preference store, as the game's components use it.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => Engine.Require().Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes the changes now, off the frame loop: the file is replaced in the background (atomically,
    /// as always) and quitting waits for it. Game code calls this after a purchase or a prize; waiting
    /// for the disk there would stall the frame.
    /// </summary>
    public static void Save() => Store.Flush(null);
}
