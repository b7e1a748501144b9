/*
 * Loads a scene by name, either straight away or through Invoke, which calls the matching
 * immediate method after the delay. Each delayed method therefore depends on its immediate partner
 * staying a method without parameters. The delay is one second except on the way into the game,
 * which takes five.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>One switching operation per destination scene, at once or after a fixed delay on game time.</summary>
public sealed class SceneController : Component
{
    /// <summary>
    /// These strings are what LoadScene receives, so a renamed scene needs its constant changed
    /// too.
    /// </summary>
    public const string MenuScene = "MenuScene";
    public const string TutorialScene = "TutorialScene";
    public const string ShopScene = "ShopScene";
    public const string SettingsScene = "SettingsScene";
    public const string GameScene = "GameScene";
    public const string EndScene = "EndScene";
    public const string MapSelection = "MapSelection";

    public void ChangeSceneToMenu() => SceneManager.LoadScene(MenuScene);
    public void ChangeSceneToEnd() => SceneManager.LoadScene(EndScene);
    public void ChangeSceneToTutorial() => SceneManager.LoadScene(TutorialScene);
    public void ChangeSceneToGame() => SceneManager.LoadScene(GameScene);
    public void ChangeSceneToSettings() => SceneManager.LoadScene(SettingsScene);
    public void ChangeSceneToShop() => SceneManager.LoadScene(ShopScene);
    public void ChangeSceneToMapSelection() => SceneManager.LoadScene(MapSelection);

    public void ChangeSceneToEndWithDelay() => Invoke(nameof(ChangeSceneToEnd), 1f);
    public void ChangeSceneToMenuWithDelay() => Invoke(nameof(ChangeSceneToMenu), 1f);
    public void ChangeSceneTotutorialWithDelay() => Invoke(nameof(ChangeSceneToTutorial), 1f);
    /// <summary>
    /// TutorialStart shows its own five-second countdown while this delay runs; change both
    /// together or the number on screen will not match the switch.
    /// </summary>
    public void ChangeSceneToGameWithDelay() => Invoke(nameof(ChangeSceneToGame), 5f);
    public void ChangeSceneToSettingsWithDelay() => Invoke(nameof(ChangeSceneToSettings), 1f);
    public void ChangeSceneToShopWithDelay() => Invoke(nameof(ChangeSceneToShop), 1f);
    public void ChangeSceneToMapWithDelay() => Invoke(nameof(ChangeSceneToMapSelection), 1f);
}
