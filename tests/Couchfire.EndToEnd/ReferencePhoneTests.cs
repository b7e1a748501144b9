/*
 * Runs the reference phone as a separate process with a two-button script and checks pairing, the
 * order of the presses, the exit code and the TV's return to LandingScene. The test thread keeps
 * pumping frames while the process runs, because the TV handles the phone's messages only there.
 */
using System.Diagnostics;
using Couchfire.Game.RemoteLink;

namespace Couchfire.EndToEnd;

/// <summary>The reference phone program, as a tester runs it, against a headless TV.</summary>
public sealed class ReferencePhoneTests
{
    [Fact]
    public void The_bot_pairs_learns_its_number_and_presses_buttons()
    {
        var world = new GameWorld();
        var port = world.StartPairing();
        var presses = new List<string>();
        void OnDown() => presses.Add("Down");
        void OnSelect() => presses.Add("Select");
        MyController.onDownButton += OnDown;
        MyController.onSelectButton += OnSelect;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Couchfire.Phone.dll"), "--host", "127.0.0.1", "--port", port.ToString(), "--bot", "Down,Select", "--delay", "100" })
            start.ArgumentList.Add(a);
        using var phone = Process.Start(start)!;
        try
        {
            // Both conditions are needed: the process may exit while its last press still waits
            // for a frame.
            Assert.True(world.Pump(() => phone.HasExited && presses.Count == 2, 20_000), "the bot did not finish");
            Assert.Equal(0, phone.ExitCode);
            Assert.Equal(new[] { "Down", "Select" }, presses);
            // The bot hung up when done: that ends the pairing and brings the TV back.
            Assert.True(world.Pump(() => world.Scene == "LandingScene" && !world.Wifi.isClientConnected));
            Assert.Contains("GameManager: Connect", world.Log.Lines);
            // Reading to the end blocks until the process closes its output, so it has to come
            // after the exit.
            var text = phone.StandardOutput.ReadToEnd();
            Assert.Contains("You are player 1", text);
            Assert.Contains("bot: done", text);
        }
        finally
        {
            MyController.onDownButton -= OnDown;
            MyController.onSelectButton -= OnSelect;
            // A failed assertion can leave the process running.
            if (!phone.HasExited) phone.Kill();
        }
    }
}
