using System.Text.Json;
using System.Text.Json.Nodes;

namespace Couchfire.Runtime;

/// <summary>
/// Integer and text values by key, kept in one JSON file. Saves replace the file atomically
/// (temporary file, flush to disk, rename), so a crash never leaves half a file behind.
/// </summary>
public sealed class PreferenceStore
{
    private const int MaxFileBytes = 4 * 1024 * 1024;
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public PreferenceStore(string? path) => Path = path;

    public string? Path { get; }
    public bool Dirty { get; private set; }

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

    /// <summary>Reads the file; a file that cannot be read as preferences is set aside and the store starts empty.</summary>
    public void Load()
    {
        ints.Clear();
        strings.Clear();
        Dirty = false;
        if (Path is null || !File.Exists(Path)) return;
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException("file too large");
            var root = JsonNode.Parse(File.ReadAllBytes(Path)) as JsonObject ?? throw new InvalidDataException("not an object");
            if (root["ints"] is JsonObject i)
                foreach (var (k, v) in i) ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject s)
                foreach (var (k, v) in s) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            ints.Clear();
            strings.Clear();
            var aside = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Copy(Path, aside, overwrite: true);
                Debug.Log($"Preferences: {Path} could not be read ({e.Message}); kept as {aside}, starting from defaults");
            }
            catch (IOException copyError)
            {
                Debug.Log($"Preferences: {Path} could not be read ({e.Message}) nor set aside ({copyError.Message}); starting from defaults");
            }
        }
    }

    public void Save()
    {
        if (Path is null)
        {
            Dirty = false;
            return;
        }
        var tmp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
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
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Preferences: could not save {Path}: {e.Message}");
        }
    }
}
