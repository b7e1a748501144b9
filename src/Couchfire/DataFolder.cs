namespace Couchfire;

/// <summary>Checks, before anything starts, that the data folder can be made and written to.</summary>
public static class DataFolder
{
    /// <summary>Null when the folder is usable; otherwise one line that says why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (File.Exists(path)) return $"the data folder {path} is a file, not a folder (--data-dir)";
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {path} cannot be used: {e.Message} (--data-dir)";
        }
    }
}
