using System.Text;

namespace Couchfire.Runtime;

/// <summary>
/// Appends lines to a log file that never grows past its cap: when a line would pass it, the file
/// becomes "name.1" (replacing the previous one) and a fresh file starts. So the log takes at most
/// twice the cap on disk however long the game runs or however fast it writes. Not thread-safe;
/// its one writer serialises the lines.
/// </summary>
public sealed class RotatingLogWriter : TextWriter
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    private readonly string path;
    private readonly long maxBytes;
    private FileStream stream;
    private readonly byte[] newLine = Encoding.UTF8.GetBytes("\n");

    public RotatingLogWriter(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = path;
        this.maxBytes = Math.Max(1024, maxBytes);
        stream = Open();
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The file that is kept from before the last rotation.</summary>
    public string PreviousPath => path + ".1";

    public int Rotations { get; private set; }

    private FileStream Open() => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        Append(Encoding.UTF8.GetBytes(value));
    }

    public override void WriteLine(string? value)
    {
        var text = Encoding.UTF8.GetBytes(value ?? "");
        var line = new byte[text.Length + newLine.Length];
        text.CopyTo(line, 0);
        newLine.CopyTo(line, text.Length);
        Append(line);
        stream.Flush();
    }

    private void Append(byte[] bytes)
    {
        if (stream.Length > 0 && stream.Length + bytes.Length > maxBytes) Rotate();
        stream.Write(bytes);
    }

    private void Rotate()
    {
        stream.Dispose();
        try
        {
            File.Move(path, PreviousPath, overwrite: true);
            Rotations++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not keep the old file: start the log again rather than let it grow.
            File.WriteAllBytes(path, Array.Empty<byte>());
        }
        stream = Open();
    }

    public override void Flush() => stream.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing) stream.Dispose();
        base.Dispose(disposing);
    }
}
