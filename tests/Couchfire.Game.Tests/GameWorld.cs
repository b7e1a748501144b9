/*
 * Runs the game engine against a headless device and an in-memory log, and starts it in the
 * constructor, so a test has a live scene at once. After that, game time moves through Step,
 * RunFor and Tap, which drive the Host.
 */
using Couchfire.Game;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>The real game on the headless clock.</summary>
public sealed class GameWorld
{
    public GameWorld(GameSettings? settings = null, int startScene = 0, string? dataDir = null)
    {
        Engine = CouchfireGame.CreateEngine(settings ?? new GameSettings(), Device, null, Log, dataDir, startScene);
        Host = new HeadlessHost(Engine);
        Engine.Start();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public HeadlessDevice Device { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public string Scene => SceneManager.GetActiveScene().name;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Presses a key: down in the next frame, up in the one after.</summary>
    public void Tap(KeyCode key)
    {
        Engine.Input.Tap(key);
        Step(2);
    }

    /// <summary>
    /// Throws when the object is missing as well as when it lacks the component; one message covers
    /// both cases.
    /// </summary>
    public static T Find<T>(string objectName) where T : Component =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");
}
