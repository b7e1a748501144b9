/*
 * Start fills the balance texts in any scene, then branches on the active scene's name: map
 * selection gets its lock states, the tutorial starts its delayed change to the game.
 * OnWarzoneSelected then either opens the shop for an unlocked map or tries to buy a locked one.
 * Both work on the same stored warzone flags, and purchases are paid from the diamond balance that
 * Start loaded.
 */
using System.Globalization;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>
/// The warzone selection (balances, locked and unlocked looks, buying and choosing a map) and the
/// tutorial's timed hand-over to the game. On the game's background tiles it only carries their settings.
/// </summary>
public sealed class BackgroundObject : Component
{
    public SceneController? sceneController;
    public Text? diamondTxt;
    public Text? starTxt;
    public int[] warzonePrice = Array.Empty<int>();
    public GameObject[] warzoneOptions = Array.Empty<GameObject>();
    public int diamond;
    /// <summary>Says how many diamonds a refused unlock needs.</summary>
    public NeedMoreNote? needMore;
    /// <summary>Set on the game's background tiles by their tiler.</summary>
    public GameObject? targetToRemove;

    public override void Start()
    {
        diamond = PlayerPrefs.GetInt(PrefKeys.Diamond);
        if (diamondTxt is not null) diamondTxt.text = diamond.ToString(CultureInfo.InvariantCulture);
        if (starTxt is not null) starTxt.text = PlayerPrefs.GetInt(PrefKeys.Star).ToString(CultureInfo.InvariantCulture);
        var scene = SceneManager.GetActiveScene().name;
        if (scene == SceneController.MapSelection)
        {
            for (var i = 0; i < warzonePrice.Length; i++)
            {
                // Array indexes start at 0 but stored map numbers at 1, so index 2 uses
                // "warzone_3".
                var key = PrefKeys.Warzone(i + 1);
                // With nothing stored, the first map counts as unlocked (0) and later ones as
                // locked (1); the result is written back.
                var locked = PlayerPrefs.GetInt(key, i == 0 ? 0 : 1);
                PlayerPrefs.SetInt(key, locked);
                if (locked == 0) ShowUnlocked(i);
            }
            return;
        }
        if (scene == SceneController.TutorialScene) sceneController?.ChangeSceneToGameWithDelay();
    }

    public void OnWarzoneSelected(int level)
    {
        var key = PrefKeys.Warzone(level + 1);
        var v = PlayerPrefs.GetInt(key, level == 0 ? 0 : 1);
        Debug.Log(key + ": " + v.ToString(CultureInfo.InvariantCulture));
        InterfaceSoundController.instance?.PlayClick();
        if (v == 0)
        {
            sceneController?.ChangeSceneToShop();
            return;
        }
        // An index without a price stops here, before the array is read.
        if (level < 0 || level >= warzonePrice.Length) return;
        // An exact balance is enough: 50 diamonds against a price of 50 buys the map and leaves 0.
        if (diamond < warzonePrice[level])
        {
            needMore?.Show(warzonePrice[level], diamond, "diamonds");
            return;
        }
        diamond -= warzonePrice[level];
        PlayerPrefs.SetInt(PrefKeys.Diamond, diamond);
        PlayerPrefs.SetInt(key, 0);
        ShowUnlocked(level);
        if (diamondTxt is not null) diamondTxt.text = diamond.ToString(CultureInfo.InvariantCulture);
        // These are the same three indexes that BGSelector's Option methods set.
        if (level is >= 0 and <= 2 && IsLive(BGSelector.instance)) BGSelector.instance!.textureHolder.selectedTextureIndex = level;
        sceneController?.ChangeSceneToShopWithDelay();
    }

    public void changeToHome()
    {
        InterfaceSoundController.instance?.PlayClick();
        sceneController?.ChangeSceneToMenu();
    }

    private void ShowUnlocked(int map)
    {
        // The swap needs child 0 to hide and child 1 to show; a missing option or one with fewer
        // children is left unchanged.
        if (map >= warzoneOptions.Length || warzoneOptions[map] is not { } option || option.transform.childCount < 2) return;
        option.transform.GetChild(0).gameObject.SetActive(false);
        option.transform.GetChild(1).gameObject.SetActive(true);
    }
}
