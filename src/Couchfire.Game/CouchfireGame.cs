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
        .Add(SceneController.MenuScene, () => PlaceholderScene.Build("Home", "Start a run, rate the game and see the leaderboard."))
        .Add(SceneController.TutorialScene, () => PlaceholderScene.Build("How to play", "Hold up and down to fly, press fire to shoot."))
        .Add(SceneController.ShopScene, () => PlaceholderScene.Build("Skin store", "Spend stars on new looks for your craft."))
        .Add(SceneController.SettingsScene, () => PlaceholderScene.Build("Settings", "Sound effects and music."))
        .Add(SceneController.GameScene, () => PlaceholderScene.Build("Warzone", "The run itself."))
        .Add(SceneController.EndScene, () => PlaceholderScene.Build("Run over", "Spin the lucky wheel and see your score."))
        .Add(SceneController.MapSelection, () => PlaceholderScene.Build("Choose a warzone", "Unlock maps with diamonds."));

    /// <summary>Clears the live-instance references, so one process can run one game after another.</summary>
    public static void ResetStatics()
    {
        MyController.Instance = null;
        MyController.ResetCallbacks();
        WifiManager.Instance = null;
        Backend.APIManager.Instance = null;
    }

    public static Engine CreateEngine(GameSettings settings, IDeviceServices device, IAudioOutput? audio, ILogSink log, string? dataDirectory, int startScene = 0)
    {
        ResetStatics();
        return new Engine(new EngineOptions
        {
            Scenes = CreateScenes(settings),
            Device = device,
            Audio = audio ?? new SilentAudioOutput(),
            Log = log,
            DataDirectory = dataDirectory,
            StartScene = startScene,
        });
    }
}
