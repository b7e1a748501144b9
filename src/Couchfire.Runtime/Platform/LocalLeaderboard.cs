using System.Text.Json;

namespace Couchfire.Runtime;

/// <summary>
/// A leaderboard service of this device: the signed-in user is the local account, and each board
/// keeps every user's best score in a JSON file in the data folder (replaced atomically).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    private const int MaxEntries = 100;
    private const int MaxFileBytes = 1024 * 1024;
    private readonly string? path;
    private readonly string localUser;
    private Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private bool loaded;

    public LocalLeaderboard(string? dataDirectory, string? user = null)
    {
        path = dataDirectory is null ? null : Path.Combine(dataDirectory, "leaderboard.json");
        localUser = string.IsNullOrWhiteSpace(user) ? DeviceUserName() : user;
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
        EnsureLoaded();
        // Nothing scored yet (a best score of 0 before the first game) is no entry on the board.
        if (score <= 0)
        {
            done(true);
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

    /// <summary>
    /// The player's name as this device knows it: the account's full name where one is set, else
    /// the account name (the machine's name is no player's name; it is used only when there is no
    /// account name at all).
    /// </summary>
    public static string DeviceUserName()
    {
        var login = Environment.UserName;
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/etc/passwd"))
                foreach (var line in File.ReadLines("/etc/passwd"))
                {
                    var f = line.Split(':');
                    if (f.Length < 5 || f[0] != login) continue;
                    var full = f[4].Split(',')[0].Trim();
                    if (full.Length > 0 && full != login) return full;
                    break;
                }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return login.Length == 0 ? Environment.MachineName : login;
    }

    public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId)
    {
        EnsureLoaded();
        return boards.TryGetValue(leaderboardId, out var list) ? list.ToArray() : Array.Empty<LeaderboardEntry>();
    }

    // Read on first use, once the game's log is there to take the line about a bad file.
    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Load();
    }

    public void ShowLeaderboardUI() => leaderboardRequested?.Invoke();

    /// <summary>
    /// Reads the boards as far as they are sound: a board that is not a list, an entry without a
    /// user or a whole-number score, are left out. Whenever something was left out, the file is
    /// copied aside and a line logged, so the next save cannot lose what a person might still want.
    /// </summary>
    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        var problems = new List<string>();
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("file too large");
            var bytes = File.ReadAllBytes(path);
            var start = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{board.Name} is not a list");
                    continue;
                }
                var list = new List<LeaderboardEntry>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    if (ReadEntry(e) is { } entry) list.Add(entry);
                    else problems.Add($"an entry of {board.Name} is not a score");
                }
                list.Sort((a, b) => b.score.CompareTo(a.score));
                if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
                boards[board.Name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            boards = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
            SetAside($"could not be read ({e.Message})", "starting empty");
            return;
        }
        if (problems.Count > 0) SetAside($"was read in part ({string.Join("; ", problems.Distinct().Take(5))})", "the rest was kept");
    }

    private static LeaderboardEntry? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("user", out var u) || u.ValueKind != JsonValueKind.String) return null;
        if (!e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score)) return null;
        string user;
        try
        {
            user = u.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        if (user.Length == 0) return null;
        var when = DateTime.MinValue;
        if (e.TryGetProperty("reportedUtc", out var r) && r.ValueKind == JsonValueKind.String && !r.TryGetDateTime(out when)) when = DateTime.MinValue;
        return new LeaderboardEntry(user, score, when);
    }

    private void SetAside(string what, string then)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Copy(path!, aside, overwrite: true);
            Debug.Log($"Leaderboard: {path} {what}; kept as {aside}, {then}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Leaderboard: {path} {what} and could not be set aside ({e.Message}); {then}");
        }
    }

    private bool Save()
    {
        if (path is null) return true;
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(boards, LeaderboardJson.Default.DictionaryStringListLeaderboardEntry));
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
