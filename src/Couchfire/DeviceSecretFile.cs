using System.Security.Cryptography;
using Couchfire.Runtime;

namespace Couchfire;

/// <summary>
/// The TV's device secret: 256 random bits in the data folder, made on the first start and readable by
/// its user only. The backend binds the device id to the first secret it sees, so the secret must
/// stay the same across starts and must never reach a log.
/// </summary>
public static class DeviceSecretFile
{
    public const string FileName = "device-secret";
    private const int MinLength = 32;
    private const int MaxLength = 256;

    /// <summary>The secret, made when there is none; empty (registrations go without one) when the folder refuses it.</summary>
    public static string LoadOrCreate(string dataDir, ILogSink log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length is >= MinLength and <= MaxLength && text.All(char.IsAsciiLetterOrDigit)) return text;
                // A secret that was cut short or overwritten cannot be recovered; a new one at least protects from now on.
                var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
                File.Move(path, aside, overwrite: true);
                log.Write($"Device secret: {path} is not a secret; kept as {aside}, made a new one");
            }
            var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            {
                file.Write(secret);
                file.Flush();
            }
            log.Write($"Device secret: made {path}");
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Device secret: {path} cannot be read or written ({e.Message}); registering without one");
            return "";
        }
    }
}
