using System.Globalization;
using System.Numerics;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>The skin store: one skin at a time, Next and Previous wrap, Select buys with stars and/or takes the skin.</summary>
public sealed class StoreController : Component
{
    public SkinsWithPrice[] skins = Array.Empty<SkinsWithPrice>();
    public SceneController? sceneController;
    public GameObject? skinOnScene;
    public int currentSkinSelected;
    public Button? buttonSelect;
    public Text? textOnButtonSelect;
    public Text? diamondTxt;
    public Text? starTxt;
    public GameObject? starIcon;
    public Sprite? imageButtonStoreNotBuyed;
    public Sprite? imageButtonStoreSelected;
    public GameObject? skinToShowNow;
    public int diamond;

    /// <summary>What the select button does: "Select" on an owned skin, "Buy" on one not owned.</summary>
    public Text? textAction;
    /// <summary>The shown skin's name, "n / count" and whether it is owned or worn.</summary>
    public Text? textSkinName;
    public Text? textSkinState;
    public string[] skinNames = Array.Empty<string>();
    /// <summary>How far the action word moves left to make room for the price.</summary>
    public float actionShift;
    /// <summary>Size of the preview against the skin's own model.</summary>
    public float previewScale = 3f;
    /// <summary>Says how many stars a refused purchase needs.</summary>
    public NeedMoreNote? needMore;

    public override void Start()
    {
        diamond = PlayerPrefs.GetInt(PrefKeys.Star);
        if (diamondTxt is not null) diamondTxt.text = PlayerPrefs.GetInt(PrefKeys.Diamond).ToString(CultureInfo.InvariantCulture);
        if (starTxt is not null) starTxt.text = diamond.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < skins.Length; i++)
        {
            var key = PrefKeys.PlayerAvailable(i);
            PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, i == 0 ? 1 : 0));
        }
        currentSkinSelected = PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin);
        // A stored index from a larger catalogue shows the first skin.
        if (currentSkinSelected < 0 || currentSkinSelected >= skins.Length) currentSkinSelected = 0;
        RefreshView();
    }

    public string GetCurrentSkinKey() => PrefKeys.PlayerAvailable(currentSkinSelected);

    public int GetCoinsValue() => diamond;

    public void ChangeCoinsByValue(int value)
    {
        diamond -= value;
        PlayerPrefs.SetInt(PrefKeys.Star, diamond);
    }

    public void SkinNext()
    {
        Click();
        Debug.Log("next");
        if (skins.Length == 0) return;
        currentSkinSelected = currentSkinSelected + 1 >= skins.Length ? 0 : currentSkinSelected + 1;
        RefreshView();
    }

    public void SkinPrevious()
    {
        Click();
        Debug.Log("back");
        if (skins.Length == 0) return;
        currentSkinSelected = currentSkinSelected - 1 < 0 ? skins.Length - 1 : currentSkinSelected - 1;
        RefreshView();
    }

    public void SelectCurrentSkin()
    {
        Click();
        if (skins.Length == 0) return;
        var key = GetCurrentSkinKey();
        var owned = PlayerPrefs.GetInt(key);
        Debug.Log(key + ", " + owned.ToString(CultureInfo.InvariantCulture));
        if (owned == 0)
        {
            var price = skins[currentSkinSelected].price;
            if (GetCoinsValue() < price)
            {
                needMore?.Show(price, GetCoinsValue(), "stars");
                return;
            }
            ChangeCoinsByValue(price);
            PlayerPrefs.SetInt(key, 1);
        }
        PlayerPrefs.SetInt(PrefKeys.CurrentSelectedSkin, currentSkinSelected);
        RefreshView();
        sceneController?.ChangeSceneToTutorial();
    }

    public void onBackBtn()
    {
        Click();
        sceneController?.ChangeSceneToMapSelection();
    }

    public void RefreshView()
    {
        if (skins.Length == 0) return;
        var owned = PlayerPrefs.GetInt(GetCurrentSkinKey()) != 0;
        var entry = skins[currentSkinSelected];
        if (textOnButtonSelect is not null) textOnButtonSelect.text = owned ? "" : entry.price.ToString(CultureInfo.InvariantCulture);
        if (buttonSelect?.targetGraphic is Image image) image.overrideSprite = owned ? imageButtonStoreSelected : imageButtonStoreNotBuyed;
        starIcon?.SetActive(!owned);
        if (textAction is not null)
        {
            textAction.text = owned ? "Select" : "Buy";
            var p = textAction.transform.localPosition;
            textAction.transform.localPosition = new Vector3(owned ? 0f : -actionShift, p.Y, p.Z);
        }
        if (textSkinName is not null)
            textSkinName.text = currentSkinSelected < skinNames.Length ? skinNames[currentSkinSelected] : "Skin " + (currentSkinSelected + 1).ToString(CultureInfo.InvariantCulture);
        if (textSkinState is not null)
        {
            var worn = PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin) == currentSkinSelected;
            var place = (currentSkinSelected + 1).ToString(CultureInfo.InvariantCulture) + " / " + skins.Length.ToString(CultureInfo.InvariantCulture);
            textSkinState.text = place + "   " + (!owned ? "Not owned" : worn ? "Worn" : "Owned");
        }

        // Gone at once, so two previews never share a frame.
        if (skinToShowNow is not null) GameObject.DestroyImmediate(skinToShowNow);
        skinToShowNow = null;
        if (entry.skin is null) return;
        skinToShowNow = Instantiate(entry.skin, PreviewPoint(), skinOnScene?.transform.rotation ?? 0f);
        skinToShowNow.transform.localScale = new Vector3(previewScale, previewScale, 1f);
    }

    /// <summary>The world point under the middle of the screen, where the preview stands.</summary>
    private static Vector3 PreviewPoint()
    {
        var cam = Camera.main;
        return cam is null ? Vector3.Zero : new Vector3(cam.transform.position.X, cam.transform.position.Y, 0f);
    }

    private static void Click() => InterfaceSoundController.instance?.PlayClick();
}
