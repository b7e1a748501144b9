using Couchfire.Game.Gameplay;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game;

/// <summary>The game's scene table and a fresh start of its shared state.</summary>
public static class CouchfireGame
{
    /// <summary>The build order is fixed: code refers to the landing page and the home menu by index.</summary>
    public static SceneTable CreateScenes(GameSettings settings) => new SceneTable()
        .Add(LandingScene.Name, () => LandingScene.Build(settings))
        .Add(SceneController.MenuScene, () => MenuScene.Build(settings))
        .Add(SceneController.TutorialScene, TutorialScene.Build)
        .Add(SceneController.ShopScene, ShopScene.Build)
        .Add(SceneController.SettingsScene, SettingsScene.Build)
        .Add(SceneController.GameScene, () => GameScene.Build(settings))
        .Add(SceneController.EndScene, EndScene.Build)
        .Add(SceneController.MapSelection, MapSelectionScene.Build);

    /// <summary>
    /// Clears the game's static state (live-instance slots, callback lists), so one process can run one
    /// game after another. Each slot and list registers its own reset; a new engine runs them too.
    /// </summary>
    public static void ResetStatics() => GameStatics.ResetAll();

    public static Engine CreateEngine(GameSettings settings, IDeviceServices device, IAudioOutput? audio, ILogSink log, string? dataDirectory, int startScene = 0)
    {
        ResetStatics();
        // The code the first scene runs is compiled on a thread of its own while the window opens.
        CodeWarmUp.Start(typeof(CouchfireGame).Assembly, typeof(Engine).Assembly);
        var engine = new Engine(new EngineOptions
        {
            Scenes = CreateScenes(settings),
            Device = device,
            Audio = audio ?? new SilentAudioOutput(),
            Log = log,
            DataDirectory = dataDirectory,
            StartScene = startScene,
            Seed = settings.Seed,
            Leaderboard = new LocalLeaderboard(dataDirectory, settings.PlayerName),
        });
        // The first scene's own pictures are painted first; the rest of the art, the sockets' first
        // opening and the pairing chain's code are warmed up on workers once the first frame is out.
        engine.AfterFirstFrame(Art.ArtWarmUp.Start);
        engine.AfterFirstFrame(Transport.TransportWarmUp.Start);
        engine.AfterFirstFrame(Backend.PairingWarmUp.Start);
        return engine;
    }
}
