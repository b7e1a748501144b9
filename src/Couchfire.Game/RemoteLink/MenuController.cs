using System.Globalization;
using Couchfire.Game.Backend;
using Couchfire.Game.Gameplay;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The screen state of a navigable scene and a row/column focus over its buttons, moved and pressed
/// from the phones; every screen change the phones must know about is sent to them.
/// </summary>
public sealed class MenuController : Component
{
    private static readonly SingletonSlot<MenuController> slot = new();
    public static MenuController? Instance { get => slot.Value; set => slot.Value = value; }

    public Button[] gameAreaBtn = Array.Empty<Button>();
    public UIWindow[] uiButtons = Array.Empty<UIWindow>();
    public string currentState = "";
    public Button? currentBtn;
    public int screenIndex;
    public int currentRow;
    public int currentClm;
    /// <summary>
    /// Where a screen shows one thing at a time (the store's craft): Previous and Next press these
    /// at once, wherever the focus is, rather than move the focus. Scene data; none elsewhere.
    /// </summary>
    public Button? previousPage;
    public Button? nextPage;

    /// <summary>The settings screen: not in the phones' state table, it is sent as it is named.</summary>
    public const string SettingsState = "Settings";

    public override void Awake()
    {
        slot.Claim(this);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public override void OnEnable()
    {
        MyController.onNextButton += onNext;
        MyController.onPreviousButton += onPrevious;
        MyController.onUpButton += onUp;
        MyController.onDownButton += onDown;
        MyController.onSelectButton += onSelect;
        MyController.onGameButton += onGameButtonHit;
    }

    public override void OnDisable()
    {
        MyController.onNextButton -= onNext;
        MyController.onPreviousButton -= onPrevious;
        MyController.onUpButton -= onUp;
        MyController.onDownButton -= onDown;
        MyController.onSelectButton -= onSelect;
        MyController.onGameButton -= onGameButtonHit;
    }

    private bool started;

    public override void Start()
    {
        if (started) return;
        started = true;
        var state = SceneManager.GetActiveScene().buildIndex switch
        {
            1 => StaticData.Home,
            5 => StaticData.GameArea,
            3 => StaticData.ShopScreen,
            6 => StaticData.SpinWheel,
            7 => StaticData.SelectionScreen,
            _ => StaticData.Tutorial,
        };
        onSetState(state);
    }

    /// <summary>
    /// The game starts on this home menu, as a fresh one would: focus on its first button and the
    /// phones told "Home". False when the menu shows another screen, which a fresh load must reset.
    /// </summary>
    public bool StartGameOnHome()
    {
        if (!started) return true;
        if (currentState != StaticData.Home) return false;
        Focus(StaticData.Home, 0, 0);
        SendState(StaticData.Home);
        return true;
    }

    /// <summary>A press that comes before this menu has started (the frame after its load) finds its first screen set.</summary>
    private void EnsureStarted()
    {
        if (!started) Start();
    }

    public override void Update()
    {
        RemoteKeys();
        // After a Select the pulse comes back on the next frame; in the game scene the button rests.
        if (currentBtn is null || currentState == StaticData.GameArea) return;
        var pulse = currentBtn.GetComponent<SelectAnimation>();
        if (pulse is { isSelect: false }) pulse.isSelect = true;
    }

    public void onSetState(string state)
    {
        if (string.Equals(state, currentState, StringComparison.Ordinal)) return;
        if (IsLive(APIManager.Instance)) APIManager.Instance!.UserProfileObj?.SetActive(state == StaticData.Home);
        currentState = state;
        // The focus moves before the phones hear of the screen.
        switch (state)
        {
            case StaticData.Home: Focus(state, 0, 0); break;
            case StaticData.ShopScreen: Focus(state, 2, 0); break;
            case StaticData.LevelScreen: Focus(state, 1, 0); break;
            case StaticData.LevelFinish: Focus(state, 0, 2); break;
            case StaticData.SelectionScreen: Focus(state, 1, 0); break;
            case StaticData.SpinWheel:
            case StaticData.SpinWheelFinish:
            case StaticData.GamePause:
            case StaticData.GameOver:
            case SettingsState:
                Focus(state, 0, 0);
                break;
        }
        SendState(state);
    }

    /// <summary>Tells the phones the current screen again (a phone that came back); the focus stays.</summary>
    public void resendState() => SendState(currentState);

    private static void SendState(string state)
    {
        switch (state)
        {
            case StaticData.Home:
                if (MyController.Instance is { isGameStart: true }) Send(StaticData.Home, StaticData.Home);
                break;
            case StaticData.ShopScreen:
            case StaticData.LevelScreen:
                Send(state, "");
                break;
            case StaticData.SelectionScreen:
            case StaticData.SpinWheel:
            case StaticData.SpinWheelFinish:
            case StaticData.GamePause:
            case StaticData.GameArea:
            case StaticData.Tutorial:
            case SettingsState:
                Send(state, state);
                break;
            case StaticData.GameOver:
                Send(StaticData.GameOver, PlayerPrefs.GetInt("score").ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void Send(string name, string msg) => MyController.Instance?.sendMessage(name, msg, null);

    private void Focus(string window, int row, int clm) => onSetCurrentButtonDetails(getScreenIndex(window), row, clm);

    public int getScreenIndex(string name)
    {
        var found = -1;
        for (var i = 0; i < uiButtons.Length; i++)
            if (string.Equals(uiButtons[i].windowName, name, StringComparison.Ordinal)) found = i;
        return found;
    }

    public void onSetCurrentButtonDetails(int screenRowIdx, int r, int c)
    {
        screenIndex = screenRowIdx;
        currentRow = r;
        currentClm = c;
        Debug.Log($"screenIndex: {screenRowIdx}, row: {r}, clm: {c}");
        var pulse = currentBtn?.GetComponent<SelectAnimation>();
        if (pulse is not null) pulse.isSelect = false;
        // A screen or cell the scene does not have leaves no button focused.
        currentBtn = ButtonAt(screenRowIdx, r, c);
        if (currentBtn is null)
        {
            Debug.Log("currentBtn: none");
            return;
        }
        Debug.Log("currentBtn: " + currentBtn.gameObject.name);
        EventSystem.current.SetSelectedGameObject(currentBtn.gameObject);
    }

    private Button? ButtonAt(int screen, int row, int clm)
    {
        if (screen < 0 || screen >= uiButtons.Length) return null;
        var rows = uiButtons[screen].buttonsRow;
        if (row < 0 || row >= rows.Count) return null;
        var cols = rows[row].buttonsColumn;
        return clm >= 0 && clm < cols.Count ? cols[clm] : null;
    }

    private List<UIButtons>? Rows => screenIndex >= 0 && screenIndex < uiButtons.Length ? uiButtons[screenIndex].buttonsRow : null;

    private bool Frozen => currentState == StaticData.Tutorial;

    /// <summary>
    /// The TV remote's arrows (a gamepad's D-pad) and OK move and press the focus as a phone does,
    /// on every menu; not in the game itself, where the arrows fly the craft, nor while it waits.
    /// </summary>
    private void RemoteKeys()
    {
        if (Frozen || currentState.Length == 0 || currentState == StaticData.GameArea) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) onUp();
        else if (Input.GetKeyDown(KeyCode.DownArrow)) onDown();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) onPrevious();
        else if (Input.GetKeyDown(KeyCode.RightArrow)) onNext();
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Joystick1Button0)) onSelect();
    }

    /// <summary>Presses a page button of the screen (the store's arrows) if it has one and it can be pressed.</summary>
    private static bool PressPage(Button? page)
    {
        if (page is not { alive: true } || !page.interactable || !page.gameObject.activeInHierarchy) return false;
        page.onClick.Invoke();
        return true;
    }

    public void onUp()
    {
        EnsureStarted();
        if (Frozen || Rows is not { } rows || currentRow == 0 || currentRow - 1 >= rows.Count) return;
        var row = currentRow - 1;
        onSetCurrentButtonDetails(screenIndex, row, rows[row].buttonsColumn.Count > currentClm ? currentClm : 0);
    }

    public void onDown()
    {
        EnsureStarted();
        if (Frozen || Rows is not { } rows || currentRow + 1 >= rows.Count) return;
        var row = currentRow + 1;
        onSetCurrentButtonDetails(screenIndex, row, rows[row].buttonsColumn.Count > currentClm ? currentClm : 0);
    }

    public void onPrevious()
    {
        EnsureStarted();
        if (Frozen || PressPage(previousPage) || currentClm - 1 < 0) return;
        onSetCurrentButtonDetails(screenIndex, currentRow, currentClm - 1);
    }

    public void onNext()
    {
        EnsureStarted();
        if (Frozen || PressPage(nextPage) || Rows is not { } rows || currentRow >= rows.Count || currentClm + 1 >= rows[currentRow].buttonsColumn.Count) return;
        onSetCurrentButtonDetails(screenIndex, currentRow, currentClm + 1);
    }

    public void onSelect()
    {
        EnsureStarted();
        if (Frozen || currentBtn is not { alive: true } button || !button.interactable) return;
        // A button hidden with its window (the pause window during play, say) is not what the player sees.
        if (!button.gameObject.activeInHierarchy) return;
        var pulse = button.GetComponent<SelectAnimation>();
        if (pulse is not null) pulse.isSelect = false;
        button.onClick.Invoke();
    }

    public void onGameButtonHit(string msg)
    {
        EnsureStarted();
        if (Frozen) return;
        if (!MyController.TryGetDispatched(msg, out var data) && !ControllerJson.TryParse(msg, out data, out _)) return;
        Debug.Log("Button Name: ", data.buttonName);
        if (data.buttonName is ProtocolWords.BoostUp or ProtocolWords.BoostDown)
        {
            var up = data.buttonName == ProtocolWords.BoostUp;
            var player = Player.Instance;
            if (!IsLive(player)) return;
            if (data.isPointerUP) player!.OnPointerDown(up);
            else player!.OnPointerUp(up);
            return;
        }
        foreach (var b in gameAreaBtn)
        {
            if (b is { alive: true } && string.Equals(b.gameObject.name, data.buttonName, StringComparison.Ordinal))
            {
                b.onClick.Invoke();
                return;
            }
        }
    }
}
