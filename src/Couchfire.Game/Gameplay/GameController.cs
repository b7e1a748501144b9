using System.Globalization;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The running game: the score (one point every few seconds, eleven per enemy), pause and resume,
/// home, and the end of the game with its savings and the switch to the end screen.
/// </summary>
public sealed class GameController : Component
{
    private static readonly SingletonSlot<GameController> slot = new();
    public static GameController? Instance { get => slot.Value; set => slot.Value = value; }

    public Text? scoreText;
    public int score;
    public bool gameIsPlayNow = true;
    public float addScoreEverySecond = 3f;
    public float timeToGetScore = 3f;
    public SceneController? sceneController;
    public DiamondScore? diamondScore;
    public GameObject? pauseScreen;
    public Image? BGThumb;
    public Image? playerThumb;
    public Sprite[] bgImgs = Array.Empty<Sprite>();
    public Sprite[] playerImgs = Array.Empty<Sprite>();

    /// <summary>Raised once at game over, after the score is stored; the scene's effects listen.</summary>
    public event Action? Ended;

    public override void Awake()
    {
        slot.Claim(this);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public override void Start()
    {
        timeToGetScore = addScoreEverySecond;
        var map = IsLive(BGSelector.instance) ? BGSelector.instance!.textureHolder.selectedTextureIndex : 0;
        if (BGThumb is not null && Pick(bgImgs, map) is { } bg) BGThumb.sprite = bg;
        if (playerThumb is not null && Pick(playerImgs, PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin)) is { } skin) playerThumb.sprite = skin;
    }

    private static Sprite? Pick(Sprite[] sprites, int index) =>
        sprites.Length == 0 ? null : sprites[index >= 0 && index < sprites.Length ? index : 0];

    public override void Update() => TryToIncreaseScore();

    public void TryToIncreaseScore()
    {
        timeToGetScore -= Time.deltaTime;
        if (timeToGetScore >= 0f) return;
        timeToGetScore = addScoreEverySecond;
        IncreaseScore(0);
    }

    public void IncreaseScore(int value)
    {
        if (!gameIsPlayNow) return;
        score += value + 1;
        if (scoreText is not null) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void GameOver()
    {
        gameIsPlayNow = false;
        diamondScore?.SaveDiamonds();
        if (IsLive(StarScore.instance)) StarScore.instance!.SaveStars();
        PlayerPrefs.SetInt(PrefKeys.Score, score);
        var best = PlayerPrefs.GetInt(PrefKeys.BestScore);
        var flag = 0;
        if (best < score)
        {
            PlayerPrefs.SetInt(PrefKeys.BestScore, score);
            flag = 1;
        }
        PlayerPrefs.SetInt(PrefKeys.NowBestScore, flag);
        if (IsLive(InterfaceSoundController.instance))
        {
            InterfaceSoundController.instance!.BG?.Stop();
            if (GameMusic.MusicOn) InterfaceSoundController.instance.Browsing?.Play();
        }
        sceneController?.ChangeSceneToEndWithDelay();
        Ended?.Invoke();
    }

    public void onPauseBtn()
    {
        playClickSound();
        if (pauseScreen is not null && pauseScreen.activeSelf)
        {
            Time.timeScale = 1f;
            pauseScreen.SetActive(false);
            SetState(StaticData.GameArea);
        }
        else
        {
            pauseScreen?.SetActive(true);
            SetState(StaticData.GamePause);
            Time.timeScale = 0f;
        }
    }

    public void onHomeBtn()
    {
        playClickSound();
        Time.timeScale = 1f;
        SceneManager.LoadScene(1);
    }

    public void playClickSound() => InterfaceSoundController.instance?.PlayClick();

    private static void SetState(string state)
    {
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState(state);
    }
}
