using System.Text.Json;

namespace Couchfire.Runtime;

/// <summary>
/// A leaderboard service of this device: the signed-in user is the local account, and each board
/// keeps every user's best score in a JSON file in the data folder (replaced atomically).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    private const int MaxEntries = 100;
    private readonly string? path;
    private readonly string localUser;
    private Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);

    public LocalLeaderboard(string? dataDirectory, string? user = null)
    {
        path = dataDirectory is null ? null : Path.Combine(dataDirectory, "leaderboard.json");
        localUser = string.IsNullOrWhiteSpace(user) ? Environment.UserName : user;
        Load();
    }

    public bool authenticated { get; private set; }
    public string userName => authenticated ? localUser : "";
    public event Action? leaderboardRequested;

    public void Authenticate(Action<bool> done)
    {
        authenticated = localUser.Length > 0;
        done(authenticated);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!authenticated)
        {
            done(false);
            return;
        }
        if (!boards.TryGetValue(leaderboardId, out var list)) boards[leaderboardId] = list = new List<LeaderboardEntry>();
        var mine = list.FindIndex(e => e.user == localUser);
        if (mine < 0) list.Add(new LeaderboardEntry(localUser, score, DateTime.UtcNow));
        else if (list[mine].score < score) list[mine] = new LeaderboardEntry(localUser, score, DateTime.UtcNow);
        list.Sort((a, b) => b.score.CompareTo(a.score));
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
        done(Save());
    }

    public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId) =>
        boards.TryGetValue(leaderboardId, out var list) ? list.ToArray() : Array.Empty<LeaderboardEntry>();

    public void ShowLeaderboardUI() => leaderboardRequested?.Invoke();

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            boards = JsonSerializer.Deserialize<Dictionary<string, List<LeaderboardEntry>>>(File.ReadAllText(path)) ?? boards;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Debug.Log($"Leaderboard: {path} could not be read ({e.Message}); starting empty");
        }
    }

    private bool Save()
    {
        if (path is null) return true;
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(boards));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Leaderboard: could not save: {e.Message}");
            return false;
        }
    }
}
