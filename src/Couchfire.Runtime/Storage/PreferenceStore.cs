using System.Text.Json;

namespace Couchfire.Runtime;

/// <summary>
/// Integer and text values by key, kept in one JSON file. Saves replace the file atomically
/// (temporary file, flush to disk, rename), so a crash never leaves half a file behind. The frame
/// loop only asks for a flush: changes are written at most a second after they were made, one
/// write for a whole burst, on a background writer. A file that cannot be read is kept aside.
/// </summary>
public sealed class PreferenceStore
{
    private const int MaxFileBytes = 4 * 1024 * 1024;
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly object writeGate = new();
    private Task writing = Task.CompletedTask;
    private double dirtySince = double.NaN;
    private volatile bool writeFailed;

    public PreferenceStore(string? path) => Path = path;

    public string? Path { get; }
    public bool Dirty { get; private set; }

    /// <summary>Longest time a change waits before it is written.</summary>
    public double MaxDelaySeconds { get; set; } = 1.0;

    private int writes;

    /// <summary>Atomic writes made so far (background and direct).</summary>
    public int Writes => Volatile.Read(ref writes);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        Dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + strings.Count == 0) return;
        ints.Clear();
        strings.Clear();
        Dirty = true;
    }

    /// <summary>
    /// Reads the file as far as it is sound: a duplicate key keeps its last value, a byte-order mark
    /// is skipped, an entry of the wrong type is left out. Whenever something could not be read the
    /// file is copied aside and a line is logged; a file that is no preferences at all gives defaults.
    /// </summary>
    public void Load()
    {
        ints.Clear();
        strings.Clear();
        Dirty = false;
        dirtySince = double.NaN;
        if (Path is null || !File.Exists(Path)) return;
        var problems = new List<string>();
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException("file too large");
            var bytes = File.ReadAllBytes(Path);
            var start = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (ints.ContainsKey(p.Name)) problems.Add($"ints.{p.Name} appears twice; the last is kept");
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) ints[p.Name] = n;
                            else problems.Add($"ints.{p.Name} is not an integer");
                        }
                        break;
                    case "strings" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (strings.ContainsKey(p.Name)) problems.Add($"strings.{p.Name} appears twice; the last is kept");
                            if (p.Value.ValueKind == JsonValueKind.String && TryText(p.Value, out var s)) strings[p.Name] = s;
                            else problems.Add($"strings.{p.Name} is not a text");
                        }
                        break;
                    case "ints" or "strings":
                        problems.Add($"{section.Name} is not an object");
                        break;
                }
            }
            // A key kept under both kinds: the integer wins, as a later SetInt would.
            foreach (var k in ints.Keys)
                if (strings.Remove(k)) problems.Add($"{k} is both an integer and a text");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            SetAside($"could not be read ({e.Message})", "starting from defaults");
            return;
        }
        if (problems.Count > 0)
            SetAside($"was read in part ({string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $"; {problems.Count - 5} more" : "")})", "the rest was kept");
    }

    private static bool TryText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private void SetAside(string what, string then)
    {
        var aside = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Copy(Path!, aside, overwrite: true);
            Debug.Log($"Preferences: {Path} {what}; kept as {aside}, {then}");
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Preferences: {Path} {what} and could not be set aside ({copyError.Message}); {then}");
        }
    }

    /// <summary>
    /// End of a frame: writes the changes in the background once the oldest of them is
    /// <see cref="MaxDelaySeconds"/> old, or at once when <paramref name="now"/> is null (a scene load).
    /// </summary>
    public void Flush(double? now)
    {
        if (writeFailed)
        {
            writeFailed = false;
            Dirty = true;
        }
        if (!Dirty) return;
        if (now is { } t)
        {
            if (double.IsNaN(dirtySince)) dirtySince = t;
            if (t - dirtySince < MaxDelaySeconds) return;
        }
        if (Path is null)
        {
            MarkClean();
            return;
        }
        var bytes = Serialize();
        MarkClean();
        WriteInBackground(bytes);
    }

    // Its own method: a lambda capturing a local of Flush would allocate its closure on every call of Flush.
    private void WriteInBackground(byte[] bytes)
    {
        lock (writeGate) writing = writing.ContinueWith(_ => Write(bytes, background: true), TaskScheduler.Default);
    }

    /// <summary>Writes now and waits for it (quit, tests); any background write finishes first.</summary>
    public void Save()
    {
        WaitForWrites();
        if (Path is null)
        {
            MarkClean();
            return;
        }
        var bytes = Serialize();
        MarkClean();
        Write(bytes, background: false);
    }

    /// <summary>Waits for background writes already started.</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (writeGate) pending = writing;
        pending.Wait();
    }

    private void MarkClean()
    {
        Dirty = false;
        dirtySince = double.NaN;
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (k, v) in ints) writer.WriteNumber(k, v);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (k, v) in strings) writer.WriteString(k, v);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void Write(byte[] bytes, bool background)
    {
        var tmp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path!))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path!, overwrite: true);
            Interlocked.Increment(ref writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Preferences: could not save {Path}: {e.Message}");
            if (background) writeFailed = true;
            else Dirty = true;
        }
    }
}
