/*
 * Tests the phone's --bot script twice over: BotStep.Parse directly, and the phone program as a
 * separate process playing against a world in this one. The process can only make progress while
 * the test pumps the world, so the tests wait inside Pump and end when the phone exits. They load
 * GameScene themselves once pairing has reached the menu, then count bullets and read the phone's
 * output and exit code.
 */
using System.Diagnostics;
using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Phone;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>The reference phone's bot script: holds, repeats and waits.</summary>
public sealed class BotScriptTests
{
    /// <summary>
    /// Columns are the text, kind, button, count and milliseconds. A part that is not given reads
    /// as count 1 and 0 ms, and seconds are converted, so 1.5s becomes 1500.
    /// </summary>
    public static TheoryData<string, BotStepKind, string, int, int> Steps => new()
    {
        { "Select", BotStepKind.Press, "Select", 1, 0 },
        { "Shoot*5", BotStepKind.Press, "Shoot", 5, 0 },
        { "Fire*1", BotStepKind.Press, "Fire", 1, 0 },
        { "hold:BoostUp:800ms", BotStepKind.Hold, "BoostUp", 1, 800 },
        { "hold:BoostDown:1.5s", BotStepKind.Hold, "BoostDown", 1, 1500 },
        { "BoostUp+", BotStepKind.Down, "BoostUp", 1, 0 },
        { "BoostUp-", BotStepKind.Up, "BoostUp", 1, 0 },
        { "wait", BotStepKind.Wait, "", 1, 0 },
        { "wait:2s", BotStepKind.Wait, "", 1, 2000 },
        { "wait:250ms", BotStepKind.Wait, "", 1, 250 },
        { "screen:Shop", BotStepKind.Screen, "Shop", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_reads_as_its_kind(string text, BotStepKind kind, string button, int count, int ms) =>
        Assert.Equal(new BotStep(kind, button, count, ms), BotStep.Parse(text));

    /// <summary>
    /// Covers repeat counts out of range or not numeric, durations that are missing, negative,
    /// unreadable or too long, and names that are empty or contain a space.
    /// </summary>
    [Theory]
    [InlineData("Shoot*0")]
    [InlineData("Shoot*1001")]
    [InlineData("Shoot*x")]
    [InlineData("hold:BoostUp")]
    [InlineData("hold:BoostUp:fast")]
    [InlineData("hold:BoostUp:601s")]
    [InlineData("wait:-1s")]
    [InlineData("Bad Name")]
    [InlineData("hold::800ms")]
    [InlineData("*3")]
    [InlineData("screen:")]
    [InlineData("screen:Two Words")]
    public void A_bad_step_is_refused_with_a_reason(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => BotStep.Parse(text));
        // The prefix names the command-line option, so the user can see which argument was
        // refused.
        Assert.StartsWith("--bot:", e.Message);
    }

    [Fact]
    public void The_bot_holds_and_repeats_in_the_game()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        Assert.True(world.Pump(() => true));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The 1500 ms wait at the start of the script gives the test time to load the game scene
        // and find the craft before the first button goes down.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port.ToString(),
                     "--bot", "wait:1500ms,hold:BoostUp:600ms,Shoot*3,wait:500ms", "--delay", "50", "--repeat-gap", "100" })
            start.ArgumentList.Add(a);
        using var phone = Process.Start(start)!;
        try
        {
            Assert.True(world.Pump(() => world.Scene == "MenuScene", 20_000), "the phone did not pair");
            SceneManager.LoadScene("GameScene");
            Assert.True(world.Pump(() => Player.Instance is { alive: true } && GameScene_Spawner() is not null));
            // Stops new objects from appearing, so that none can end the run or the shots early.
            GameScene_Spawner()!.enabled = false;
            var craft = Player.Instance!;
            var y0 = craft.transform.position.Y;
            var shots = 0;
            var seen = new HashSet<Bullet>();
            var climbed = 0f;
            Assert.True(world.Pump(() =>
            {
                // A bullet is found again on every frame it lives and may be gone by the end, so
                // each one is counted the first time it is seen.
                foreach (var b in GameObject.FindObjectsOfType<Bullet>()) if (seen.Add(b)) shots++;
                // Keeps the highest point, as the craft need not still be there when the phone
                // exits.
                climbed = Math.Max(climbed, craft.transform.position.Y - y0);
                return phone.HasExited;
            }, 30_000), "the bot did not finish");
            Assert.Equal(0, phone.ExitCode);
            // A hold must not fire anything, so only the three presses of Shoot*3 count.
            Assert.Equal(3, shots);
            // 600 ms held at 7 units a second: about 4 units, give or take the socket's timing.
            Assert.InRange(climbed, 2.5f, 4.6f);
            var text = phone.StandardOutput.ReadToEnd();
            Assert.Contains("bot: hold BoostUp 600 ms", text);
            Assert.Contains("bot: Shoot (3 of 3)", text);
        }
        finally
        {
            // A failed assertion leaves the phone running; without this its process would outlive
            // the test.
            if (!phone.HasExited) phone.Kill();
        }
    }

    [Fact]
    public void The_bot_waits_for_the_screen_it_names_before_it_presses_on()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        Assert.True(world.Pump(() => true));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The script ends with a screen that never appears, and the 5 s time-out turns that into
        // an error exit.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port.ToString(),
                     "--bot", "screen:GameScene,Shoot*2,screen:Nowhere", "--delay", "50", "--repeat-gap", "100", "--timeout", "5" })
            start.ArgumentList.Add(a);
        using var phone = Process.Start(start)!;
        var printed = new System.Text.StringBuilder();
        // The output is read as it comes, because the test has to react to a line while the phone
        // is still running. The handlers run on other threads, hence the lock; null data marks the
        // end of the stream.
        phone.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (printed) printed.AppendLine(e.Data);
        };
        phone.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (printed) printed.AppendLine("stderr: " + e.Data);
        };
        phone.BeginOutputReadLine();
        phone.BeginErrorReadLine();
        // Copies the text under the same lock the handlers use, as a StringBuilder must not be
        // read while another thread appends.
        string Printed()
        {
            lock (printed) return printed.ToString();
        }
        try
        {
            Assert.True(world.Pump(() => world.Scene == "MenuScene", 20_000), "the phone did not pair");
            // The game starts once the bot says it waits: pressing on at once, it would shoot on the menu.
            Assert.True(world.Pump(() => Printed().Contains("bot: until the TV shows GameScene", StringComparison.Ordinal), 20_000), Printed());
            SceneManager.LoadScene("GameScene");
            Assert.True(world.Pump(() => Player.Instance is { alive: true } && GameScene_Spawner() is not null));
            GameScene_Spawner()!.enabled = false;
            var seen = new HashSet<Bullet>();
            Assert.True(world.Pump(() =>
            {
                foreach (var b in GameObject.FindObjectsOfType<Bullet>()) seen.Add(b);
                return phone.HasExited;
            }, 30_000), "the bot did not finish");
            // HasExited can be true before the last lines are delivered. WaitForExit without a
            // time-out also waits for the redirected output to end, so the error line checked
            // below is there.
            phone.WaitForExit();
            // Both presses came on the game screen; a screen that never comes ends the bot with a reason.
            Assert.Equal(2, seen.Count);
            Assert.Equal(1, phone.ExitCode);
            Assert.Contains("stderr: Couchfire.Phone: the TV did not show Nowhere within 5 s (it shows 'GameScene')", Printed());
        }
        finally
        {
            if (!phone.HasExited) phone.Kill();
        }
    }

    /// <summary>
    /// Gives null while no spawner exists, which lets the tests poll it until the game scene has
    /// loaded.
    /// </summary>
    private static GenerateObjects? GameScene_Spawner() => GameObject.FindObjectsOfType<GenerateObjects>().FirstOrDefault();
}
