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
    /// <summary>The board a run ended by a lost phone is reported to (the end screen is skipped then).</summary>
    public string leaderboardId = "couchfire.best";
    /// <summary>Shown over the pause screen while a lost phone's seat is held.</summary>
    public GameObject? seatHoldOverlay;
    public Text? seatHoldText;
    private bool holdingSeat;
    private bool pausedBeforeHold;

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
        SaveRun();
        if (IsLive(InterfaceSoundController.instance))
        {
            InterfaceSoundController.instance!.BG?.Stop();
            if (GameMusic.MusicOn) InterfaceSoundController.instance.Browsing?.Play();
        }
        sceneController?.ChangeSceneToEndWithDelay();
        Ended?.Invoke();
    }

    /// <summary>Game over's savings: the run's currencies, "score", "bestScore" and "nowBestScore". True for a new best.</summary>
    private bool SaveRun()
    {
        gameIsPlayNow = false;
        diamondScore?.SaveDiamonds();
        if (IsLive(StarScore.instance)) StarScore.instance!.SaveStars();
        RunTally.Record(diamondScore?.scoreDiamond ?? 0, IsLive(StarScore.instance) ? StarScore.instance!.scoreStar : 0);
        PlayerPrefs.SetInt(PrefKeys.Score, score);
        var best = PlayerPrefs.GetInt(PrefKeys.BestScore);
        var flag = 0;
        if (best < score)
        {
            PlayerPrefs.SetInt(PrefKeys.BestScore, score);
            flag = 1;
        }
        PlayerPrefs.SetInt(PrefKeys.NowBestScore, flag);
        return flag == 1;
    }

    /// <summary>
    /// A phone was lost mid-run: the run is stored as game over stores it and the best score is
    /// reported to the leaderboard, since the end screen that would follow is skipped. Null when
    /// the run was already over.
    /// </summary>
    public (int score, bool newBest)? KeepRun()
    {
        if (!gameIsPlayNow) return null;
        var newBest = SaveRun();
        Debug.Log($"Run kept: score {score.ToString(CultureInfo.InvariantCulture)}{(newBest ? ", new best" : "")}");
        try
        {
            Social.Service.ReportScore(PlayerPrefs.GetInt(PrefKeys.BestScore), leaderboardId,
                ok => Debug.Log(ok ? "Leaderboard: the kept run's best score is reported" : "Leaderboard: the kept run's best score could not be reported"));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            Debug.Log("Leaderboard: the kept run's best score could not be reported");
        }
        return (score, newBest);
    }

    /// <summary>Pauses the run while a lost phone may come back, with the waiting line over the pause screen.</summary>
    public void HoldSeat(string waiting)
    {
        if (!holdingSeat)
        {
            holdingSeat = true;
            pausedBeforeHold = pauseScreen is { activeSelf: true };
            if (!pausedBeforeHold)
            {
                pauseScreen?.SetActive(true);
                SetState(StaticData.GamePause);
                Time.timeScale = 0f;
            }
        }
        seatHoldOverlay?.SetActive(true);
        if (seatHoldText is not null) seatHoldText.text = waiting;
    }

    /// <summary>The phone is back: the run goes on as it was before the loss (paused if it was). True when the phones were told a new screen.</summary>
    public bool ReleaseSeat()
    {
        if (!holdingSeat) return false;
        holdingSeat = false;
        seatHoldOverlay?.SetActive(false);
        if (pausedBeforeHold) return false;
        Time.timeScale = 1f;
        pauseScreen?.SetActive(false);
        SetState(StaticData.GameArea);
        return true;
    }

    public bool isHoldingSeat => holdingSeat;

    public void onPauseBtn()
    {
        playClickSound();
        if (holdingSeat)
        {
            Debug.Log("Waiting for a phone: the game resumes when it is back");
            return;
        }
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
