/*
 * Starts an engine on headless devices with scenes given as callbacks, and lets tests advance it
 * by frames or seconds. The constructor starts the engine, so the first scene is built when it
 * returns.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>An engine on the headless clock with scenes made by the test.</summary>
public sealed class TestWorld
{
    public TestWorld(params (string name, Action build)[] scenes) : this(null, scenes)
    {
    }

    public TestWorld(string? dataDir, params (string name, Action build)[] scenes)
    {
        var table = new SceneTable();
        foreach (var (name, build) in scenes) table.Add(name, build);
        // Gives the engine a scene to start with when the test names none.
        if (table.Count == 0) table.Add("Empty", () => { });
        Device = new HeadlessDevice();
        Audio = new SilentAudioOutput();
        Engine = new Engine(new EngineOptions { Scenes = table, Device = Device, Log = Log, DataDirectory = dataDir, Audio = Audio });
        Host = new HeadlessHost(Engine);
        Engine.Start();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public HeadlessDevice Device { get; }
    public SilentAudioOutput Audio { get; }
    /// <summary>
    /// Initialized before the constructor body runs, so the engine options receive a ready sink.
    /// </summary>
    public MemoryLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);
}
