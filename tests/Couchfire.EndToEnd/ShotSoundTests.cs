/*
 * Plays a scripted run on a headless engine whose audio goes through a recorder into a WAV file,
 * then measures slices of that file with the external sox program. The recorder has to be disposed
 * before the first measurement. Shots are found again by the engine time noted when each was
 * fired, so the checks rely on that time matching the position in the recording.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Couchfire.Game;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.EndToEnd;

/// <summary>A scripted run recorded to a WAV file: the music under it, each shot a sound of its own.</summary>
public sealed class ShotSoundTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("couchfire-shots-wav-").FullName;

    public void Dispose()
    {
        GameWorld.WaitForWritesUnder(dir);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns the RMS amplitude that sox's stat effect reports for the slice of the given length,
    /// in seconds. Trim runs before the extra effects, so a filter works on the slice alone.
    /// </summary>
    private static double Rms(string wav, double from, double length, params string[] effects)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { wav, "-n", "trim", from.ToString("0.000", CultureInfo.InvariantCulture), length.ToString("0.000", CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        foreach (var e in effects) start.ArgumentList.Add(e);
        start.ArgumentList.Add("stat");
        using var p = Process.Start(start)!;
        // stat prints its figures on standard error; reading to the end before waiting keeps a
        // full pipe from stalling sox.
        var text = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        var m = Regex.Match(text, @"RMS\s+amplitude:\s*([0-9.]+)");
        Assert.True(m.Success, "sox said: " + text);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Each_shot_stands_out_of_the_music()
    {
        var wav = Path.Combine(dir, "shots.wav");
        var recorder = new WavRecorder(new SilentAudioOutput(), wav);
        var settings = GameWorld.Loopback();
        CouchfireGame.ResetStatics();
        var engine = CouchfireGame.CreateEngine(settings, new HeadlessDevice(), recorder, new MemoryLogSink(), null, 5);
        var host = new HeadlessHost(engine);
        engine.Start();
        host.Step();
        var parts = GameScene.Last!;
        parts.Spawner.enabled = false;
        // Five shots half a second apart, the first at one second.
        var shotTimes = new List<double>();
        while (engine.UnscaledTime < 4.0)
        {
            host.Step();
            var t = engine.UnscaledTime;
            // The number of shots so far gives the next due time: 1.0, 1.5, 2.0, 2.5, then 3.0 s.
            // The frame's own time is stored, as a frame can land a little after the due time.
            if (shotTimes.Count < 5 && t >= 1.0 + 0.5 * shotTimes.Count)
            {
                shotTimes.Add(t);
                parts.Craft.pBullet!.fire();
            }
        }
        recorder.Dispose();

        Assert.True(Rms(wav, 0.2, 0.7) > 0.03, "the music is audible before the first shot");
        foreach (var t in shotTimes)
        {
            // Above 1 kHz the shot's bright sweep stands well over the music just before it.
            var shot = Rms(wav, t, 0.06, "highpass", "1000");
            var before = Rms(wav, t - 0.2, 0.06, "highpass", "1000");
            Assert.True(shot > before * 2 && shot > 0.02, $"shot at {t:0.00}s: {shot:0.000} against {before:0.000} before it");
        }
        // Between shots the sound falls back to the music: the five are five sounds, not one.
        for (var i = 0; i < shotTimes.Count - 1; i++)
        {
            // For shots at 1.0 and 1.5 s this window runs from 1.30 to 1.36 s, clear of both.
            var gap = Rms(wav, shotTimes[i] + 0.3, 0.06, "highpass", "1000");
            var shot = Rms(wav, shotTimes[i], 0.06, "highpass", "1000");
            Assert.True(gap * 2 < shot, $"no gap after the shot at {shotTimes[i]:0.00}s");
        }
    }
}
