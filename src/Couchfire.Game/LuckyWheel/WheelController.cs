/*
 * Runs the prize wheel from building its sectors to leaving for the run summary. Awake loads the
 * stored totals and creates the sectors; TurnWheel takes the cost, fixes the outcome and starts
 * Turning, which animates towards an angle already chosen. Award then reads the sector back from
 * the resting angle and opens the popup, but pays nothing. ClaimReward pays, and hideLuckWheel
 * closes the wheel three seconds later. The totals are saved only when a counter animation
 * finishes or OnDisable cuts it short, so a change to a total must be followed by StartCounters.
 */
using System.Collections;
using System.Globalization;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.LuckyWheel;

/// <summary>
/// The lucky wheel after a run: eight prize sectors, a five-second eased spin on physics steps, a
/// prize popup, and the hand-over to the end screen three seconds after the claim.
/// </summary>
public sealed class WheelController : Component
{
    public const float maxLerpRotationTime = 5f;
    public const string RewardedAdWarning =
        "Here you should call your show rewarded ad function and when rewarded ad completed call DoubleReward() function as result.";

    private static readonly SingletonSlot<WheelController> slot = new();

    /// <summary>The live wheel.</summary>
    public static WheelController? ins { get => slot.Value; set => slot.Value = value; }

    // Scene data.
    public PieceFeatures[] PiecesOfWheel = Array.Empty<PieceFeatures>();
    public Transform? wheelParent;
    public GameObject? pieceTemplate;
    public Sprite[] CustomBackgrounds = Array.Empty<Sprite>();
    public bool useCustomBackgrounds;
    public CategoryIcons[] categoryIcons = Array.Empty<CategoryIcons>();
    public int turnCost = 25;
    /// <summary>
    /// True draws by the sectors' rewardChance thresholds; false gives each entry of sectorsAngles
    /// the same chance.
    /// </summary>
    public bool controlResultReward = true;
    public Button? spinBtn;
    public Button? turnButton;
    public AudioSource? wheelAudio;
    public EndController? endController;
    public GameObject? rocketObj;
    public GameObject? popupPanel;
    public Image? rewardImageHeader;
    /// <summary>The panel behind the top-prize row, shown with it.</summary>
    public GameObject? topPrizePanel;
    public Text? rewardTextHeader;
    public Image? rewardImagePopup;
    public Text? rewardTextPopup;
    public Text? turnCostText;
    public Text? totalGoldText;
    public Text? totalEnergyText;
    public Text? totalLifeText;
    public Text? totalGem1Text;
    public Text? totalGem2Text;
    public Text? totalGem3Text;
    public Text? totalGem4Text;
    public Text? totalMoneyText;
    public GameObject? winEffect;
    public ParticleSystem? confetiEffect;
    public Text? T_Clam;
    /// <summary>Shown in the spin button's place once the prize is claimed, until the run summary comes.</summary>
    public GameObject? summaryNote;
    public Text? T_Status;
    /// <summary>Draws of the spin; the game's seeded generator unless a test sets its own.</summary>
    public Random? random;

    /// <summary>Entry i is the wheel angle at which sector i is under the pointer.</summary>
    public readonly float[] sectorsAngles = { -90, -135, -180, -225, -270, -315, -360, -45 };

    /// <summary>
    /// Resting angle the next spin starts from, kept within one turn by Turning.
    /// </summary>
    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;

    public int totalGold, totalEnergy, totalLife, totalGem1, totalGem2, totalGem3, totalGem4, totalMoney;
    /// <summary>
    /// Values the counters count up or down from; FinishCounters brings them level with the totals.
    /// </summary>
    public int previousGold, previousEnergy, previousLife, previousGem1, previousGem2, previousGem3, previousGem4, previousMoney;

    /// <summary>
    /// Set by Award and read by ClaimReward, so it carries the prize across the time the popup is
    /// open.
    /// </summary>
    public int rewardIndex;
    /// <summary>
    /// Picks the easing for the current spin: 0 slows down from a fast start, 1 and 2 start and
    /// stop softly.
    /// </summary>
    public int randomChange;
    /// <summary>
    /// Last controlled pick, used again when a draw reaches no threshold.
    /// </summary>
    public int selectedRewardIndex;
    /// <summary>
    /// Keeps Turning's loop alive; it has to be true before the coroutine first tests it.
    /// </summary>
    public bool isStarted;
    public bool firstSpin = true;

    private Coroutine? counting;

    public override void Awake()
    {
        // Has to come before CreateWheel, whose sectors may look the wheel up through ins.
        slot.Claim(this);
        // Taken before LoadProgress replaces the total, so the first animation counts from the
        // scene's value to the stored one.
        previousGold = totalGold;
        SetText(totalGoldText, totalGold);
        SetText(turnCostText, turnCost);
        LoadProgress();
        StartCounters();
        CreateWheel();
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>A counter animation cut off by the overlay going away still leaves the totals stored.</summary>
    public override void OnDisable()
    {
        if (counting is { isDone: false }) FinishCounters();
        counting = null;
    }

    /// <summary>
    /// Makes one child of wheelParent per sector, so that turning the parent turns them all.
    /// SetValues also fills each sector's rewardIcon, which the header and the popup need later.
    /// </summary>
    public void CreateWheel()
    {
        if (pieceTemplate is null || wheelParent is null) return;
        for (var n = 0; n < PiecesOfWheel.Length; n++)
        {
            var piece = Instantiate(pieceTemplate, wheelParent.position, 0f, wheelParent);
            piece.name = "Piece " + (n + 1).ToString(CultureInfo.InvariantCulture);
            piece.transform.localPosition = System.Numerics.Vector3.Zero;
            // Eight sectors of 45 degrees close the circle: sector 0 stays at 0 and sector 7 is
            // turned by 315.
            piece.transform.Rotate(45f * n);
            piece.GetComponent<PieceObject>()?.SetValues(n);
        }
    }

    /// <summary>
    /// Starts one spin. The outcome is settled here, before anything moves; the coroutine only
    /// shows it.
    /// </summary>
    public void TurnWheel()
    {
        winEffect?.SetActive(false);
        if (spinBtn is not null) spinBtn.interactable = false;
        if (turnButton is not null) turnButton.interactable = false;

        // Remembers the gold before the cost so that the counter visibly runs down: with 100 gold
        // and a cost of 25 it goes from 100 to 75.
        previousGold = totalGold;
        totalGold -= turnCost;
        StartCounters();

        randomChange = Range(0, 3);
        currentLerpRotationTime = 0f;

        // The row advertises sector 6, so the list needs at least seven entries. It is filled on
        // the first spin only and nothing here hides it afterwards.
        if (firstSpin && PiecesOfWheel.Length > 6)
        {
            var top = PiecesOfWheel[6];
            if (rewardImageHeader is not null)
            {
                rewardImageHeader.sprite = top.rewardIcon;
                rewardImageHeader.gameObject.SetActive(true);
                topPrizePanel?.SetActive(true);
            }
            if (rewardTextHeader is not null)
            {
                rewardTextHeader.text = top.rewardAmount.ToString(CultureInfo.InvariantCulture);
                rewardTextHeader.gameObject.SetActive(true);
            }
        }
        firstSpin = false;

        // 5, 6 or 7 whole turns, since the upper limit is exclusive.
        var fullTurns = Range(5, 8);
        var target = controlResultReward ? GetRewardIndex() : Range(0, sectorsAngles.Length);
        // Whole turns add travel without changing where the wheel rests. Sector 2 with five turns
        // gives -180 - 1800 = -1980, which Turning reduces to -180 and SectorAt maps back to 2.
        finalAngle = sectorsAngles[target] - 360f * fullTurns;
        isStarted = true;
        // Scripts and tests wait for the spin's start by this line.
        Debug.Log("Wheel spinning");
        StartCoroutine(Turning());
    }

    /// <summary>The controlled draw: the first sector whose threshold reaches a draw of 0..99.</summary>
    public int GetRewardIndex()
    {
        var picked = PickByChance(PiecesOfWheel, Range(0, 100));
        // A draw above all thresholds gives -1; the earlier pick then stands, so the result
        // remains usable as an index.
        if (picked >= 0) selectedRewardIndex = picked;
        return selectedRewardIndex;
    }

    /// <summary>Index of the first sector whose threshold is at least <paramref name="draw"/>, or -1.</summary>
    public static int PickByChance(PieceFeatures[] pieces, int draw)
    {
        // Order matters, because the first match wins. With thresholds 10, 40 and 99, draws 0 to
        // 10 give sector 0, 11 to 40 give sector 1 and 41 to 99 give sector 2. A later sector
        // whose threshold is no higher than an earlier one can never be picked.
        for (var i = 0; i < pieces.Length; i++)
            if (pieces[i].rewardChance >= draw) return i;
        return -1;
    }

    /// <summary>Eased progress of the spin at <paramref name="t"/> (0..1) for the chosen easing.</summary>
    public static float Ease(float t, int randomChange)
    {
        // Both curves run from 0 to 1 but differ between: at t = 0.5 the first gives 0.5, while
        // the second is already at 0.75.
        var e = randomChange is 1 or 2 ? t * t * t * (t * (6f * t - 15f) + 10f) : 1f - (1f - t) * (1f - t);
        return Math.Clamp(e, 0f, 1f);
    }

    /// <summary>The sector under the pointer when the wheel rests at <paramref name="angle"/> (above -360, at most 0).</summary>
    public static int SectorAt(float angle) => (int)angle switch
    {
        0 => 6,
        -45 => 7,
        -90 => 0,
        -135 => 1,
        -180 => 2,
        -225 => 3,
        -270 => 4,
        -315 => 5,
        -360 => 6,
        _ => -1,
    };

    /// <summary>
    /// Plays the spin and then hands over to Award exactly once, as isStarted is cleared in the
    /// same step.
    /// </summary>
    private IEnumerator Turning()
    {
        wheelAudio?.Play();
        // Advanced on physics steps only, so the spin takes the same game time at any frame rate.
        yield return new WaitForFixedUpdate();
        while (isStarted)
        {
            var t = currentLerpRotationTime / maxLerpRotationTime;
            var e = Ease(t, randomChange);
            // Interpolates from the fixed start rather than adding to the current rotation, so
            // small errors do not build up over the spin.
            if (wheelParent is not null) wheelParent.localRotation = startAngle + (finalAngle - startAngle) * e;
            currentLerpRotationTime += Time.fixedDeltaTime;
            if (currentLerpRotationTime > maxLerpRotationTime)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                // The remainder keeps the sign of finalAngle, so the result lies above -360 and at
                // most 0, as SectorAt expects. Sector 6 shows the edge: -360 - 1800 = -2160 leaves
                // 0, which maps to 6. Award reads this value, so it must be set first.
                startAngle = finalAngle % 360f;
                Award();
            }
            yield return new WaitForFixedUpdate();
        }
    }

    /// <summary>
    /// Works out the prize from startAngle and presents it. The payment waits for ClaimReward.
    /// </summary>
    private void Award()
    {
        var sector = SectorAt(startAngle);
        // An angle that matches no sector, or one beyond the list, falls back to sector 0.
        if (sector < 0 || sector >= PiecesOfWheel.Length) sector = 0;
        rewardIndex = sector;
        var piece = PiecesOfWheel[sector];
        // Filled before the popup shows: a delay here showed a blank square (or the last prize) for a moment.
        ShowPrize(piece);
        wheelAudio?.Stop();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Reward amount: {0}", piece.rewardAmount));
        if (piece.rewardAmount != 0)
        {
            if (T_Clam is not null) T_Clam.text = ContinueLabel;
            if (T_Status is not null) T_Status.text = "Congratulations!";
            winEffect?.SetActive(true);
        }
        else
        {
            if (T_Clam is not null) T_Clam.text = ContinueLabel;
            if (T_Status is not null) T_Status.text = "Better luck next time";
        }
        popupPanel?.SetActive(true);
        SetState(StaticData.SpinWheelFinish);
    }

    private void ShowPrize(PieceFeatures piece)
    {
        if (rewardImagePopup is not null) rewardImagePopup.sprite = piece.rewardIcon;
        if (rewardTextPopup is not null) rewardTextPopup.text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The popup's button, named as the phones' page names it, prize or none.</summary>
    public const string ContinueLabel = "Continue";

    /// <summary>
    /// Pays the prize that Award left in rewardIndex and starts the way out to the summary. Each
    /// call pays again, so it belongs once after each spin.
    /// </summary>
    public void ClaimReward()
    {
        Debug.Log("Claim reward");
        popupPanel?.SetActive(false);
        // The summary follows in a moment: say so, rather than offer SPIN again meanwhile.
        SetState(StaticData.Tutorial);
        spinBtn?.gameObject.SetActive(false);
        summaryNote?.SetActive(true);

        if (rewardIndex >= 0 && rewardIndex < PiecesOfWheel.Length)
        {
            var piece = PiecesOfWheel[rewardIndex];
            // The sector's name decides which stored currency grows, while its category below
            // decides which wheel total does. A sector named "diamond" with category TwoHundred
            // and amount 10 adds 10 to the diamonds and 10 to totalLife.
            var key = string.Equals(piece.name, "diamond", StringComparison.Ordinal) ? PrefKeys.Diamond : PrefKeys.Star;
            PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + piece.rewardAmount);
            // Called after the new amount is stored, so that a reader of the preferences finds the
            // prize included.
            endController?.resetDiamondStar();

            switch (piece.rewardCategory)
            {
                case RewardEnum.Zero:
                    Debug.Log("Zero");
                    Credit(ref totalGold, piece.rewardAmount);
                    break;
                case RewardEnum.Hundred or RewardEnum.HundredAndFifty:
                    Credit(ref totalGold, piece.rewardAmount);
                    break;
                case RewardEnum.TwoHundred or RewardEnum.TwoHundredFifty:
                    Credit(ref totalLife, piece.rewardAmount);
                    break;
                case RewardEnum.ThreeHundred:
                    Credit(ref totalEnergy, piece.rewardAmount);
                    break;
                default:
                    Debug.Log("There is no reward for this angle, please check angles");
                    break;
            }
        }

        // Animates the credited total and, at its end, saves it.
        StartCounters();
        // The count takes about half a second, so it normally ends well before the wheel is
        // hidden.
        Invoke(nameof(hideLuckWheel), 3f);
    }

    /// <summary>
    /// Takes the total by reference so that one body serves whichever counter the category selects.
    /// </summary>
    private void Credit(ref int total, int amount)
    {
        total += amount;
        // Nothing won is nothing to celebrate.
        if (amount > 0) confetiEffect?.Play();
    }

    /// <summary>
    /// Reached by name through Invoke in ClaimReward. Hiding the parent also disables this
    /// component, and OnDisable then stores any count still running.
    /// </summary>
    public void hideLuckWheel()
    {
        rocketObj?.SetActive(true);
        (transform.parent?.gameObject ?? gameObject).SetActive(false);
        SetState(StaticData.GameOver);
    }

    public void CallRewardedAd() => Debug.Log(RewardedAdWarning);

    // ---- stored totals and their counters ----

    private void LoadProgress()
    {
        // Gold starts at 100 for a player without stored progress, enough for four spins at the
        // default cost of 25; the other totals start at 0.
        totalGold = Load("totalGold", 100, saveAtOnce: true);
        totalEnergy = Load("totalEnergy", 0);
        totalLife = Load("totalLife", 0);
        totalMoney = Load("totalMoney", 0);
        totalGem1 = Load("totalGem1", 0);
        totalGem2 = Load("totalGem2", 0);
        totalGem3 = Load("totalGem3", 0);
        totalGem4 = Load("totalGem4", 0);
        // One write to storage covers the defaults that were set without saveAtOnce.
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Returns the stored value, or stores the fallback and returns that. A stored 0 counts as
    /// present, so spent gold is not topped up again.
    /// </summary>
    private static int Load(string key, int fallback, bool saveAtOnce = false)
    {
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key);
        PlayerPrefs.SetInt(key, fallback);
        if (saveAtOnce) PlayerPrefs.Save();
        return fallback;
    }

    /// <summary>
    /// Keeps a single animation running. A stopped one has not levelled the previous values or
    /// saved, but nothing is lost: the new one covers all the totals and stores them at its end.
    /// </summary>
    private void StartCounters()
    {
        if (counting is { isDone: false }) StopCoroutine(counting);
        counting = StartCoroutine(CountUp());
    }

    /// <summary>
    /// Moves the labels from the previous values to the totals over half a second of game time,
    /// then stores the totals.
    /// </summary>
    private IEnumerator CountUp()
    {
        var elapsed = 0f;
        while (elapsed < 0.5f)
        {
            // Doubling maps 0 to 0.5 seconds onto 0 to 1; at 0.25 seconds the labels are halfway.
            var k = Math.Min(1f, 2f * elapsed);
            Show(totalGoldText, previousGold, totalGold, k);
            Show(totalEnergyText, previousEnergy, totalEnergy, k);
            Show(totalLifeText, previousLife, totalLife, k);
            Show(totalGem1Text, previousGem1, totalGem1, k);
            Show(totalGem2Text, previousGem2, totalGem2, k);
            Show(totalGem3Text, previousGem3, totalGem3, k);
            Show(totalGem4Text, previousGem4, totalGem4, k);
            Show(totalMoneyText, previousMoney, totalMoney, k);
            yield return new WaitForEndOfFrame();
            elapsed += Time.deltaTime;
        }
        // The last frame usually stops short of the full value, so the exact totals are written
        // here.
        FinishCounters();
    }

    /// <summary>
    /// Also called from OnDisable, so it must work at any point of the count and cannot wait for a
    /// frame.
    /// </summary>
    private void FinishCounters()
    {
        previousGold = totalGold;
        previousEnergy = totalEnergy;
        previousLife = totalLife;
        previousGem1 = totalGem1;
        previousGem2 = totalGem2;
        previousGem3 = totalGem3;
        previousGem4 = totalGem4;
        previousMoney = totalMoney;
        Store("totalGold", totalGold, totalGoldText);
        Store("totalEnergy", totalEnergy, totalEnergyText);
        Store("totalLife", totalLife, totalLifeText);
        Store("totalGem1", totalGem1, totalGem1Text);
        Store("totalGem2", totalGem2, totalGem2Text);
        Store("totalGem3", totalGem3, totalGem3Text);
        Store("totalGem4", totalGem4, totalGem4Text);
        Store("totalMoney", totalMoney, totalMoneyText);
    }

    /// <summary>
    /// Label and stored value are set together, so both show the same number once a count ends.
    /// </summary>
    private static void Store(string key, int value, Text? label)
    {
        SetText(label, value);
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    private static void Show(Text? label, int previous, int total, float k)
    {
        if (label is null) return;
        // Floor rounds down for negative numbers too. From 100 to 75 at k = 0.5 the value is 87.5
        // and the label shows 87.
        var v = (int)Math.Floor(previous + (double)(total - previous) * k);
        label.text = v.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Text? label, int value)
    {
        if (label is not null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetState(string state)
    {
        // IsLive is tested first, and the null-forgiving access relies on it; without a live menu
        // the state change is skipped.
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState(state);
    }

    /// <summary>
    /// A generator set in random replaces the shared one for the easing, the turns and the outcome
    /// alike, which makes a whole spin repeatable from one seed.
    /// </summary>
    private int Range(int min, int maxExclusive) => random is null ? GameRandom.Range(min, maxExclusive) : random.Next(min, maxExclusive);
}
