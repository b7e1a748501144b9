/*
 * Writes lines through a log sink and through the rotating writer itself, then checks the files
 * left on disk. Both rest on one rule: when the next line would take the file past its cap, the
 * file becomes the .1 copy, replacing an older one, and the line starts a new file. The tests
 * share no files, as xUnit makes an instance, and so a temporary directory, for each.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class LogRotationTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-log-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_log_file_rotates_at_its_cap_keeping_one_previous_file_and_every_recent_line()
    {
        var path = Path.Combine(dir, "couchfire.log");
        const long Cap = 64 * 1024;
        var sink = new ConsoleLogSink(path, console: false, maxFileBytes: Cap);
        // About 1.2 MB of lines: many rotations.
        for (var i = 0; i < 12_000; i++) sink.Write($"line {i:D6} " + new string('x', 80));
        sink.Dispose();

        Assert.Equal(new[] { "couchfire.log", "couchfire.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, Cap);
        // Within 200 bytes of the cap, since a file is moved aside only when the next line, under
        // 200 bytes long, does not fit.
        Assert.InRange(new FileInfo(path + ".1").Length, Cap - 200, Cap);
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(path + ".1");
        Assert.EndsWith("line 011999 " + new string('x', 80), current[^1]);
        // The two files hold the newest lines without a gap.
        var numbers = previous.Concat(current).Select(l => int.Parse(l.Split(' ')[2])).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void A_writer_appends_to_an_existing_file_and_rotates_when_it_is_full()
    {
        var path = Path.Combine(dir, "game.log");
        File.WriteAllText(path, new string('o', 2000) + "\n");
        using (var w = new RotatingLogWriter(path, maxBytes: 2048))
        {
            w.WriteLine("first");
            Assert.Equal(0, w.Rotations);
            // The file holds 2001 + 6 = 2007 bytes, and these 101 would make 2108, over 2048, so
            // it rotates before writing.
            w.WriteLine(new string('n', 100));
            Assert.Equal(1, w.Rotations);
        }
        Assert.Equal(new string('n', 100) + "\n", File.ReadAllText(path));
        Assert.EndsWith("first\n", File.ReadAllText(path + ".1"));
    }
}
