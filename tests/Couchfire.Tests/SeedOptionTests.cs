/*
 * Checks how the seed option is parsed and reported. The two theories call CommandLine.Parse
 * in-process, one expecting a UsageException and the other a number or null. The last test runs
 * the real program headless and reads the seed from its standard output.
 */
namespace Couchfire.Tests;

public sealed class SeedOptionTests
{
    /// <summary>
    /// Splitting on spaces turns the first case into a lone "--seed" with nothing after it.
    /// 99999999999 is all digits but exceeds the int maximum of 2147483647, so it is refused with
    /// the same wording as text.
    /// </summary>
    [Theory]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed lucky", "--seed: 'lucky' is not a whole number")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--seed 99999999999", "--seed: '99999999999' is not a whole number")]
    public void A_bad_seed_is_refused(string args, string reason)
    {
        var e = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.StartsWith(reason, e.Message);
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("0", 0)]
    public void A_seed_is_read(string text, int seed)
    {
        Assert.Equal(seed, CommandLine.Parse(new[] { "--seed", text }).Seed);
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Seed);
    }

    [Fact]
    public void The_log_names_the_seed_given_or_picked()
    {
        var dir = Directory.CreateTempSubdirectory("couchfire-seed-").FullName;
        try
        {
            var (code, stdout, _) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "0.3", "--data-dir", dir, "--seed", "1234", "--backend", "off");
            Assert.Equal(0, code);
            Assert.Contains("Random seed: 1234", stdout);
            (code, stdout, _) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "0.3", "--data-dir", dir, "--backend", "off");
            Assert.Equal(0, code);
            // The picked number is unknown, so only its shape is matched, with an optional minus
            // sign.
            Assert.Matches(@"Random seed: -?\d+", stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
