/*
 * Plays through the map selection, the skin store, the tutorial and the end screen by calling
 * their controllers or invoking their buttons, then checks PlayerPrefs, the labels and the scene
 * reached. Tests begin with Open, which writes stored values, loads the scene and lets it start.
 * The Store, Maps and End properties find the scene's single controller again on each use, so they
 * stay valid after a reload. Scene changes and delays happen only as the test steps or runs the
 * world. The chosen map is kept in the texture holder behind BGSelector, while purchases and
 * balances are kept in PlayerPrefs.
 */
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>The map selection, the skin store, the tutorial's hand-over and the end screen on the headless clock.</summary>
public sealed class StoreAndMapTests
{
    /// <summary>Opens a scene from the home menu, after <paramref name="before"/> has written stored values.</summary>
    private static GameWorld Open(string scene, Action? before = null)
    {
        var world = new GameWorld(startScene: 1);
        // The values go in once the world exists but before the scene loads, because the
        // controllers read them while starting. Written later, they would miss the labels and the
        // locked looks.
        before?.Invoke();
        SceneManager.LoadScene(scene);
        world.Step(2);
        // Checking here makes a scene that failed to open show up as such, and not as a puzzling
        // missing object later in the test.
        Assert.Equal(scene, world.Scene);
        return world;
    }

    /// <summary>
    /// Single throws when there is no controller or more than one, so these lookups also check that
    /// the scene holds exactly one.
    /// </summary>
    private static StoreController Store => GameObject.FindObjectsOfType<StoreController>().Single();
    private static BackgroundObject Maps => GameObject.FindObjectsOfType<BackgroundObject>().Single();
    private static EndController End => GameObject.FindObjectsOfType<EndController>().Single();

    /// <summary>
    /// Child 0 is the locked look and child 1 the open one. Exactly one of them must be active, so
    /// the helper checks that they differ before it answers with child 0.
    /// </summary>
    private static bool LockedLook(int map)
    {
        var option = Maps.warzoneOptions[map].transform;
        Assert.NotEqual(option.GetChild(0).gameObject.activeSelf, option.GetChild(1).gameObject.activeSelf);
        return option.GetChild(0).gameObject.activeSelf;
    }

    /// <summary>
    /// Maps are counted from 0 in code but from 1 in object names and keys: Card(2) finds Warzone3,
    /// whose key is warzone_3.
    /// </summary>
    private static Button Card(int map) => GameObject.Find("Warzone" + (map + 1))!.GetComponent<Button>()!;

    // ---- map selection ----

    [Fact]
    public void A_first_opening_unlocks_map_one_only_and_writes_every_key()
    {
        var world = Open("MapSelection");
        Assert.Equal(new[] { false, true, true }, new[] { LockedLook(0), LockedLook(1), LockedLook(2) });
        // For maps, 0 means unlocked and 1 means locked. The default of -1 tells a key that was
        // never written from one that holds 0.
        Assert.Equal(new[] { 0, 1, 1 }, new[] { 1, 2, 3 }.Select(n => PlayerPrefs.GetInt("warzone_" + n, -1)).ToArray());
        Assert.Equal(("0", "0"), (Maps.diamondTxt!.text, Maps.starTxt!.text));
        Assert.Equal("Selection", MenuController.Instance!.currentState);
        Assert.Equal("Warzone1", MenuController.Instance.currentBtn!.gameObject.name);
        Assert.Equal(new[] { 0, 60, 150 }, Maps.warzonePrice);
        world.Step();
    }

    /// <summary>
    /// Map 1 costs 60 and map 2 costs 150, so the rows sit on the price, one below it and above it:
    /// 400 less 150 leaves 250. A dash means the chosen map must keep the 0 that the test sets
    /// first.
    /// </summary>
    public static TheoryData<int, int, bool, int, string> Purchases => new()
    {
        // map, diamonds stored, bought, diamonds after, chosen map
        { 1, 60, true, 0, "1" },
        { 1, 59, false, 59, "-" },
        { 2, 150, true, 0, "2" },
        { 2, 400, true, 250, "2" },
        { 2, 149, false, 149, "-" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_locked_map(int map, int stored, bool bought, int after, string chosen)
    {
        var world = Open("MapSelection", () => PlayerPrefs.SetInt("Diamond", stored));
        // Starting from 0 makes a later 1 or 2 the work of this purchase and not a leftover
        // choice.
        BGSelectorIndex = 0;
        Maps.OnWarzoneSelected(map);
        Assert.Equal(after, PlayerPrefs.GetInt("Diamond"));
        // The key is one ahead of the index, so buying map 1 must clear warzone_2.
        Assert.Equal(bought ? 0 : 1, PlayerPrefs.GetInt("warzone_" + (map + 1)));
        Assert.Equal(!bought, LockedLook(map));
        Assert.Equal(chosen == "-" ? 0 : int.Parse(chosen), BGSelectorIndex);
        Assert.Equal(after.ToString(), Maps.diamondTxt!.text);
        // The store follows a second later; a refused purchase stays here.
        world.RunFor(0.9);
        Assert.Equal("MapSelection", world.Scene);
        // With the 0.9 before it this makes 1.1 seconds, so the two checks stand on either side of
        // the one-second wait without depending on the exact frame.
        world.RunFor(0.2);
        Assert.Equal(bought ? "ShopScene" : "MapSelection", world.Scene);
    }

    [Fact]
    public void Picking_an_unlocked_map_goes_straight_to_the_store_without_a_charge_and_chooses_its_backdrop()
    {
        var world = Open("MapSelection", () =>
        {
            PlayerPrefs.SetInt("Diamond", 500);
            // This key belongs to map index 2. The 500 diamonds would cover its price of 150, so
            // an unchanged balance proves that no charge was made.
            PlayerPrefs.SetInt("warzone_3", 0);
        });
        Assert.False(LockedLook(2));
        BGSelectorIndex = 0;
        Card(2).onClick.Invoke();
        Assert.Equal(2, BGSelectorIndex);
        // One step is enough here, as an already unlocked map skips the one-second wait that
        // follows a purchase.
        world.Step();
        Assert.Equal("ShopScene", world.Scene);
        Assert.Equal(500, PlayerPrefs.GetInt("Diamond"));
    }

    [Fact]
    public void A_map_once_bought_stays_unlocked_in_later_runs_and_is_never_charged_again()
    {
        // The purchase takes 60 and leaves 40, too little to pay again. If the second pick were
        // treated as a purchase it would be refused, and the test would never get back to the
        // store.
        var world = Open("MapSelection", () => PlayerPrefs.SetInt("Diamond", 100));
        Card(1).onClick.Invoke();
        world.RunFor(1.1);
        Assert.Equal(("ShopScene", 40), (world.Scene, PlayerPrefs.GetInt("Diamond")));
        SceneManager.LoadScene("MapSelection");
        world.Step(2);
        Assert.False(LockedLook(1));
        Card(1).onClick.Invoke();
        world.Step();
        Assert.Equal(("ShopScene", 40), (world.Scene, PlayerPrefs.GetInt("Diamond")));
        Assert.Equal(1, BGSelectorIndex);
    }

    [Fact]
    public void With_three_maps_every_purchase_chooses_its_map_and_a_fourth_would_not()
    {
        var world = Open("MapSelection", () => PlayerPrefs.SetInt("Diamond", 1000));
        // The scene has three maps: no purchase reaches the rule for a fourth.
        Assert.Equal(3, Maps.warzonePrice.Length);
        Assert.Equal(3, Maps.warzoneOptions.Length);
        // A selection with four maps: the fourth unlocks and leaves the chosen map as it was.
        var four = Maps;
        // Both arrays need a fourth entry for index 3, so the first card is used twice. The price
        // of 10 brings 1000 diamonds down to 990.
        four.warzonePrice = new[] { 0, 10, 10, 10 };
        four.warzoneOptions = four.warzoneOptions.Append(Maps.warzoneOptions[0]).ToArray();
        // A 1 differs both from the usual starting 0 and from the picked 3, so either being
        // written would be noticed.
        BGSelectorIndex = 1;
        four.OnWarzoneSelected(3);
        // The default of 1 means locked, so this passes only if the purchase really wrote 0.
        Assert.Equal(0, PlayerPrefs.GetInt("warzone_4", 1));
        Assert.Equal(990, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(1, BGSelectorIndex);
        world.Step();
    }

    [Fact]
    public void The_home_button_leads_home()
    {
        var world = Open("MapSelection");
        GameObject.Find("Home")!.GetComponent<Button>()!.onClick.Invoke();
        world.Step();
        Assert.Equal("MenuScene", world.Scene);
    }

    [Fact]
    public void The_tutorial_hands_over_to_the_game_after_five_seconds_without_input()
    {
        var world = Open("TutorialScene");
        // 4.9 and then 5.1 seconds stand on either side of the five-second wait, with some room
        // for the frames that Open has already stepped.
        world.RunFor(4.9);
        Assert.Equal("TutorialScene", world.Scene);
        world.RunFor(0.2);
        Assert.Equal("GameScene", world.Scene);
    }

    /// <summary>
    /// Reads and writes the index that the backdrop is chosen by. It needs a running world, as
    /// BGSelector.instance is used without a null check.
    /// </summary>
    private static int BGSelectorIndex
    {
        get => BGSelector.instance!.textureHolder.selectedTextureIndex;
        set => BGSelector.instance!.textureHolder.selectedTextureIndex = value;
    }

    // ---- skin store ----

    [Fact]
    public void A_first_opening_owns_and_wears_skin_zero_and_prices_the_rest()
    {
        var world = Open("ShopScene");
        var store = Store;
        Assert.Equal(6, store.skins.Length);
        // Skins use the opposite sense to maps: 1 means owned and 0 means not yet bought. The -1
        // default again exposes keys that were never written.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 6).Select(i => PlayerPrefs.GetInt("_playerAvaliable" + i, -1)).ToArray());
        Assert.Equal(0, store.currentSkinSelected);
        Assert.Equal("", store.textOnButtonSelect!.text);
        Assert.False(store.starIcon!.activeSelf);
        // The button's look is changed through overrideSprite, so the check reads that and not
        // sprite. The cast needs the button's target graphic to be an Image.
        Assert.Same(store.imageButtonStoreSelected, ((Image)store.buttonSelect!.targetGraphic!).overrideSprite);
        Assert.Equal("SelectBuy", MenuController.Instance!.currentBtn!.gameObject.name);
        Assert.Equal(("Shop", 2, 0), (MenuController.Instance.currentState, MenuController.Instance.currentRow, MenuController.Instance.currentClm));
        // The store opens on skin 0, so after each SkinNext the loop counter equals the skin shown
        // and its price can be looked up directly.
        for (var i = 1; i < 6; i++)
        {
            store.SkinNext();
            Assert.Equal(store.skins[i].price.ToString(), store.textOnButtonSelect.text);
            Assert.True(store.starIcon.activeSelf);
            Assert.Same(store.imageButtonStoreNotBuyed, ((Image)store.buttonSelect.targetGraphic!).overrideSprite);
            Assert.Equal("Buy", store.textAction!.text);
        }
        world.Step();
    }

    /// <summary>
    /// With six skins the first two rows cross the ends, 5 to 0 and 0 to 5, and the others move
    /// within the range. The middle value picks the direction and is also the line expected in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData(5, "next", 0)]
    [InlineData(0, "back", 5)]
    [InlineData(2, "next", 3)]
    [InlineData(3, "back", 2)]
    public void Next_and_previous_wrap_around(int from, string log, int to)
    {
        var world = Open("ShopScene");
        var store = Store;
        store.currentSkinSelected = from;
        if (log == "next") store.SkinNext();
        else store.SkinPrevious();
        Assert.Equal(to, store.currentSkinSelected);
        Assert.Contains(log, world.Log.Lines);
        // One preview at a time, of the skin shown.
        world.Step();
        // The step before this gives a preview replaced by the move time to disappear before the
        // previews are counted.
        Assert.Single(GameObject.FindObjectsOfType<Turntable>());
        Assert.Same(store.skinToShowNow, GameObject.FindObjectsOfType<Turntable>()[0].gameObject);
        Assert.Equal(Art.SkinArt.Craft(to), store.skinToShowNow!.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void A_catalogue_of_one_skin_keeps_showing_it()
    {
        var world = Open("ShopScene");
        var store = Store;
        // The store wraps by the length the array has at the time of the call: with one entry,
        // both 0 plus 1 and 0 minus 1 come back to 0.
        store.skins = store.skins.Take(1).ToArray();
        store.SkinNext();
        Assert.Equal(0, store.currentSkinSelected);
        store.SkinPrevious();
        Assert.Equal(0, store.currentSkinSelected);
        world.Step();
    }

    /// <summary>
    /// Skin 1 costs 30 stars and skin 5 costs 250, so 900 leaves 650. The rows include the exact
    /// price, one star short of it and an empty balance.
    /// </summary>
    public static TheoryData<int, int, bool, int> SkinPurchases => new()
    {
        // skin, stars stored, taken, stars after
        { 1, 30, true, 0 },
        { 1, 29, false, 29 },
        { 5, 250, true, 0 },
        { 5, 900, true, 650 },
        { 3, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(SkinPurchases))]
    public void Buying_a_skin(int skin, int stars, bool taken, int after)
    {
        var world = Open("ShopScene", () =>
        {
            PlayerPrefs.SetInt("Star", stars);
            // Skins are paid for in stars. The 17 diamonds are there to show that this other
            // balance stays untouched.
            PlayerPrefs.SetInt("Diamond", 17);
        });
        var store = Store;
        // Despite its name, GetCoinsValue returns the stored stars.
        Assert.Equal(stars, store.GetCoinsValue());
        Assert.Equal((stars.ToString(), "17"), (store.starTxt!.text, store.diamondTxt!.text));
        while (store.currentSkinSelected != skin) store.SkinNext();
        // One call both buys and wears: for a skin not yet owned it takes the stars, marks the
        // skin owned, stores it as selected and leaves for the tutorial. When the stars fall
        // short, none of that happens and skin 0 stays selected.
        store.SelectCurrentSkin();
        Assert.Equal(after, PlayerPrefs.GetInt("Star"));
        Assert.Equal(17, PlayerPrefs.GetInt("Diamond"));
        Assert.Equal(taken ? 1 : 0, PlayerPrefs.GetInt("_playerAvaliable" + skin));
        Assert.Equal(taken ? skin : 0, PlayerPrefs.GetInt("_currentSelectedSkin"));
        world.Step();
        Assert.Equal(taken ? "TutorialScene" : "ShopScene", world.Scene);
    }

    [Fact]
    public void Selecting_an_owned_skin_costs_nothing_and_starts_the_tutorial()
    {
        var world = Open("ShopScene", () =>
        {
            PlayerPrefs.SetInt("Star", 5);
            PlayerPrefs.SetInt("_playerAvaliable4", 1);
            PlayerPrefs.SetInt("_currentSelectedSkin", 4);
        });
        var store = Store;
        // The store opens on the stored selection, so no moves are needed to reach skin 4.
        Assert.Equal(4, store.currentSkinSelected);
        Assert.Equal("Select", store.textAction!.text);
        store.SelectCurrentSkin();
        Assert.Equal((5, 4), (PlayerPrefs.GetInt("Star"), PlayerPrefs.GetInt("_currentSelectedSkin")));
        world.Step();
        Assert.Equal("TutorialScene", world.Scene);
    }

    [Fact]
    public void Back_returns_to_the_map_selection()
    {
        var world = Open("ShopScene");
        Store.onBackBtn();
        world.Step();
        Assert.Equal("MapSelection", world.Scene);
    }

    // ---- end screen ----

    [Fact]
    public void The_end_screen_shows_the_run_and_both_label_pairs()
    {
        // Run and total differ for both currencies, 3 of 13 diamonds and 2 of 8 stars, so labels
        // wired the wrong way round would fail.
        var world = Open("EndScene", () =>
        {
            PlayerPrefs.SetInt("score", 42);
            PlayerPrefs.SetInt("Diamond", 13);
            PlayerPrefs.SetInt("Star", 8);
            PlayerPrefs.SetInt("bestScore", 42);
            PlayerPrefs.SetInt("nowBestScore", 1);
            PlayerPrefs.SetInt("_currentSelectedSkin", 3);
            Couchfire.Game.Scenes.SceneKit.MapSelector().selectedTextureIndex = 2;
            PlayerPrefs.SetInt("runDiamond", 3);
            PlayerPrefs.SetInt("runStar", 2);
        });
        var end = End;
        Assert.Equal("42", end.textCurrentScore!.text);
        // The run's pair: what this run picked up; the balances: the stored totals.
        Assert.Equal(("3", "13"), (end.textDiamondScore!.text, end.l_Diamond!.text));
        Assert.Equal(("2", "8"), (end.textStarScore!.text, end.l_Star!.text));
        Assert.Equal("42", end.textBestScore!.text);
        Assert.True(end.newBestMark!.activeSelf);
        Assert.Same(end.bgImgs[2], end.BGThumb!.sprite);
        Assert.Same(end.playerImgs[3], end.playerThumb!.sprite);
        world.Step();
    }

    [Fact]
    public void With_no_stored_run_the_end_screen_shows_zeros_and_skin_zero()
    {
        // Only the best score is written. The other keys are missing and read as 0, which hides
        // the new-best mark and picks the first picture of each array. A best of 90 also keeps
        // that label apart from the score of 0.
        var world = Open("EndScene", () => PlayerPrefs.SetInt("bestScore", 90));
        var end = End;
        Assert.Equal("0", end.textCurrentScore!.text);
        Assert.Equal("90", end.textBestScore!.text);
        Assert.False(end.newBestMark!.activeSelf);
        Assert.Same(end.playerImgs[0], end.playerThumb!.sprite);
        Assert.Same(end.bgImgs[0], end.BGThumb!.sprite);
        world.Step();
    }

    [Theory]
    [InlineData("PlayAgain", "MapSelection")]
    [InlineData("Home", "MenuScene")]
    public void The_end_screen_buttons(string button, string scene)
    {
        var world = Open("EndScene");
        // The names are compared in order, so swapping the two buttons in the controller's row
        // fails even though each would still lead to its scene.
        Assert.Equal(new[] { "PlayAgain", "Home" }, MenuController.Instance!.uiButtons.Single(w => w.windowName == "GameOver").buttonsRow[0].buttonsColumn.Select(b => b.gameObject.name));
        GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
        world.Step();
        Assert.Equal(scene, world.Scene);
    }
}
