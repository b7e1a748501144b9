/*
 * Tests that DeviceSecretFile.LoadOrCreate makes one secret of 64 lower-case hex digits per data
 * folder, returns it on later calls, and moves a file holding anything else aside before making a
 * new one. xUnit builds a new instance for each case, so every case has its own folder and log,
 * and Dispose removes the folder.
 */
using Couchfire.Runtime;

namespace Couchfire.Tests;

public sealed class DeviceSecretFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-secret-").FullName;
    private readonly MemoryLogSink log = new();

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_secret_is_made_once_readable_by_its_user_only_and_read_back_after()
    {
        var first = DeviceSecretFile.LoadOrCreate(dir, log);
        Assert.Matches("^[0-9a-f]{64}$", first);
        var path = Path.Combine(dir, DeviceSecretFile.FileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(first, DeviceSecretFile.LoadOrCreate(dir, log));
        Assert.NotEqual(first, DeviceSecretFile.LoadOrCreate(Directory.CreateTempSubdirectory("couchfire-secret-other-").FullName, log));
        // The secret itself must not reach the log, whichever call wrote there.
        Assert.DoesNotContain(log.Lines, l => l.Contains(first, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcdef\\n; rm -rf /")]
    public void A_file_that_holds_no_secret_is_kept_aside_and_a_new_one_made(string content)
    {
        var path = Path.Combine(dir, DeviceSecretFile.FileName);
        File.WriteAllText(path, content);
        var secret = DeviceSecretFile.LoadOrCreate(dir, log);
        Assert.Matches("^[0-9a-f]{64}$", secret);
        // Single also proves that the old file was set aside exactly once.
        var aside = Assert.Single(Directory.GetFiles(dir, DeviceSecretFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.StartsWith($"Device secret: {path} is not a secret; kept as {aside}", StringComparison.Ordinal));
    }
}
