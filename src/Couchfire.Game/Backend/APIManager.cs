using System.Collections;
using System.Globalization;
using System.Text;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Backend;

/// <summary>
/// The backend client: finds the backend's API folder, keeps the device id, registers the TV (its id
/// with the game code on the first start, its address on every start), shows the pairing code, and
/// fetches a phone user's profile and forwards it. Drives the landing page's pairing widgets too.
/// </summary>
public sealed class APIManager : Component
{
    private static readonly SingletonSlot<APIManager> slot = new();
    public static APIManager? Instance { get => slot.Value; set => slot.Value = value; }

    public string TVBaseURL = "";
    public string base_url = "";
    public string getQRCode_URL = "";
    public string setServerIPURL = "";
    public string getUserProfile_URL = "";
    public string uuid = "";
    public bool userPofileFound;

    // Widgets.
    public QrEncoder? e_qrController;
    public Image? qrIMG;
    public GameObject? QRInstruction;
    public GameObject? Loading;
    public GameObject? internetObj;
    public Text? footerText;
    public int closeTime = 5;
    public GameObject? UserProfileObj;
    public Image? ratingImg;
    public Text? highScore;
    public Text? myScore;

    /// <summary>
    /// The TV's own secret, sent with its registrations so that no one else can move its device id to
    /// another address. Kept in the data folder by the executable; empty sends none.
    /// </summary>
    public string deviceSecret = "";
    public const string SecretHeader = "X-Couchfire-Device-Secret";

    /// <summary>Off: no backend; phones pair by address only.</summary>
    public bool backendEnabled = true;

    /// <summary>The backend still starting (after the first frame): the chain waits for it, then takes its address.</summary>
    public Task<StartedServices>? services;
    private bool chainWaiting;
    /// <summary>The standing line about the backend that the started services brought (empty: none).</summary>
    public string backendNotice = "";

    /// <summary>Seconds a call may take to connect, and to bring its whole reply; past either it counts as failed.</summary>
    public float connectTimeout = 5f;
    public float replyTimeout = 10f;
    /// <summary>The clock the time-outs run on; the game's clock in tests.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>Profile requests that may be under way at once (one per user id).</summary>
    public int maxProfileRequests = 4;
    private readonly HashSet<string> profilesInFlight = new(StringComparer.Ordinal);

    /// <summary>Longest wait between two profile attempts while the backend cannot be reached.</summary>
    public float profileRetryMax = 30f;

    /// <summary>The start-up chain's progress, shown once on the pairing panel until it settles.</summary>
    public PairingChain chainState = PairingChain.Idle;

    public override void Awake()
    {
        slot.Claim(this);
    }

    public override void Start()
    {
        if (e_qrController is not null) e_qrController.onQREncodeFinished += qrEncodeFinished;
    }

    public override void OnDestroy()
    {
        if (e_qrController is not null) e_qrController.onQREncodeFinished -= qrEncodeFinished;
        slot.Release(this);
    }

    /// <summary>A fresh landing page's code picture and instruction panel (this component outlives them).</summary>
    public void BindLandingPage(Image code, GameObject instruction)
    {
        qrIMG = code;
        QRInstruction = instruction;
    }

    // ---- widgets ----

    public void RayCastBlock() => Loading?.SetActive(true);

    public void RaycastUnblock() => Loading?.SetActive(false);

    public void OnGenerateQR(string code) => e_qrController?.Encode(code);

    public void qrEncodeFinished(Texture2D? image)
    {
        if (image is null)
        {
            Debug.Log("QR Finish tex == null");
            return;
        }
        if (qrIMG is not { alive: true }) return;
        if (qrIMG.transform.childCount > 0) qrIMG.transform.GetChild(0).gameObject.SetActive(false);
        qrIMG.sprite = Sprite.Create(image, 100f);
        qrIMG.color = Color.white;
    }

    public void counterCheck()
    {
        if (closeTime <= 0)
        {
            Application.Quit();
            return;
        }
        closeTime--;
        if (footerText is not null) footerText.text = "0" + closeTime.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(counterCheck), 1f);
    }

    // ---- the chain ----

    public void onCallInitApis()
    {
        chainState = PairingChain.Idle;
        if (services is { IsCompleted: false })
        {
            // Shown as under way (the pointer not blocked meanwhile); the chain runs as soon as the
            // backend is up, if the panel is still open.
            chainState = PairingChain.Running;
            if (!chainWaiting) StartCoroutine(WaitForServices());
            return;
        }
        if (services is not null) TakeServices();
        if (!backendEnabled)
        {
            Debug.Log("Backend off: phones pair by address");
            return;
        }
        if (Application.internetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            closeTime = 5;
            internetObj?.SetActive(true);
            if (footerText is not null) footerText.text = "";
            Invoke(nameof(counterCheck), 1f);
            return;
        }
        internetObj?.SetActive(false);
        chainState = PairingChain.Running;
        onGetBaseURL();
    }

    private IEnumerator WaitForServices()
    {
        chainWaiting = true;
        yield return new WaitUntil(() => services!.IsCompleted);
        chainWaiting = false;
        TakeServices();
        if (MyController.Instance?.androidServer is { } server && server.gameObject.activeSelf) onCallInitApis();
        else chainState = PairingChain.Idle;
    }

    private void TakeServices()
    {
        var started = services!.IsCompletedSuccessfully ? services.Result : new StartedServices(null, 0);
        services = null;
        backendEnabled = started.BackendUrl is not null;
        backendNotice = started.BackendNotice;
        TVBaseURL = started.BackendUrl is null ? "" : started.BackendUrl.TrimEnd('/') + "/tv";
    }

    public void onGetBaseURL()
    {
        RayCastBlock();
        StartCoroutine(getBaseURL());
    }

    private IEnumerator getBaseURL()
    {
        var body = BackendRecords.CommonData("dummy", GameId);
        var request = Post(TVBaseURL + ".php", body);
        Debug.Log("TVBaseURL: " + TVBaseURL);
        yield return request;
        RaycastUnblock();
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log("getBaseURL: " + request.error);
            chainState = PairingChain.Unreachable;
            yield break;
        }
        Debug.Log("Response: " + request.text);
        var reply = BackendRecords.Read(request.text, "base_url");
        if (reply is null)
        {
            Debug.Log("getBaseURL: the reply is not a JSON object");
            chainState = PairingChain.Unreachable;
            yield break;
        }
        base_url = reply["base_url"];
        Debug.Log("base_url: " + base_url);
        getQRCode_URL = base_url + "matchuser_id.php";
        setServerIPURL = base_url + "multipleserver_ip_insert.php";
        getUserProfile_URL = base_url + "getdetails.php";
        setupUUID();
    }

    public void setupUUID()
    {
        uuid = PlayerPrefs.GetString("UUID", "");
        if (uuid.Length == 0)
        {
            uuid = SystemInfo.deviceUniqueIdentifier;
            PlayerPrefs.SetString("UUID", uuid);
            OnGenerateQR(uuid);
            InsertQRData();
        }
        else
        {
            OnGenerateQR(uuid);
            Invoke(nameof(SetServerIP), 2f);
        }
        Debug.Log("Return cookies value is: " + uuid);
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    public void InsertQRData() => StartCoroutine(CheckInternetConnection(ok =>
    {
        if (ok) StartCoroutine(InsertQR());
    }));

    private IEnumerator InsertQR()
    {
        var body = BackendRecords.InsertData(uuid, GameId);
        Debug.Log("URL: " + getQRCode_URL);
        Debug.Log("InsertQR: " + body);
        var request = Post(getQRCode_URL, body, withSecret: true);
        yield return request;
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(request.error);
            chainState = PairingChain.Unreachable;
            yield break;
        }
        Debug.Log("Response: " + request.text);
        RaycastUnblock();
        if (Refused(request)) yield break;
        Invoke(nameof(SetServerIP), 1f);
    }

    public void SetServerIP()
    {
        CancelInvoke();
        var connected = IsLive(WifiManager.Instance) && WifiManager.Instance!.isClientConnected;
        Debug.Log("SetServerIP: " + (connected ? "True" : "False"));
        if (connected)
        {
            if (chainState == PairingChain.Running) chainState = PairingChain.Registered;
            return;
        }
        StartCoroutine(CheckInternetConnection(ok =>
        {
            if (ok) StartCoroutine(SetServer());
        }));
    }

    private IEnumerator SetServer()
    {
        var body = BackendRecords.GameCode(uuid, MyController.Instance?.getMyIP() ?? "");
        Debug.Log("server_ip send: " + body);
        var request = Post(setServerIPURL, body, withSecret: true);
        yield return request;
        Debug.Log("setServerIP Response: " + request.text);
        RaycastUnblock();
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(request.error);
            chainState = PairingChain.Unreachable;
            yield break;
        }
        if (Refused(request)) yield break;
        chainState = PairingChain.Registered;
        OnGenerateQR(uuid);
    }

    public IEnumerator CheckInternetConnection(Action<bool> callback)
    {
        RayCastBlock();
        yield return new WaitForSeconds(1f);
        callback(true);
    }

    public void callGetProfile(string ids) => StartCoroutine(OnUserGameDatas(ids));

    public IEnumerator OnUserGameDatas(string id)
    {
        // Bounded: one request per user at a time and a few in all, so a phone repeating its request
        // cannot open a connection per record.
        if (profilesInFlight.Contains(id))
        {
            Debug.Log("Profile request for " + id + " already under way; dropped");
            yield break;
        }
        if (profilesInFlight.Count >= maxProfileRequests)
        {
            Debug.Log(profilesInFlight.Count.ToString(CultureInfo.InvariantCulture) + " profile requests under way; dropped the one for " + id);
            yield break;
        }
        profilesInFlight.Add(id);
        try
        {
            // Retries wait 1 s, doubling to at most 30 s, so a backend that is down is not flooded.
            var wait = 1f;
            while (true)
            {
                if (Application.internetReachability == NetworkReachability.NotReachable)
                {
                    Debug.Log("Internet issuse");
                    yield break;
                }
                var body = BackendRecords.CommonData(id, GameId);
                Debug.Log("call get user data api: " + body);
                Debug.Log("URL: " + getUserProfile_URL);
                var request = Post(getUserProfile_URL, body);
                yield return request;
                Debug.Log("responseCode: " + request.responseCode.ToString(CultureInfo.InvariantCulture));
                if (request.result != WebResult.ConnectionError)
                {
                    HandleProfile(id, request.text.Trim());
                    yield break;
                }
                Debug.Log("Error in get game details api: " + request.error);
                yield return new WaitForSecondsRealtime(wait);
                wait = Math.Min(wait * 2, profileRetryMax);
            }
        }
        finally
        {
            profilesInFlight.Remove(id);
        }
    }

    /// <summary>Profile requests under way, by user id.</summary>
    public int ProfileRequestsInFlight => profilesInFlight.Count;

    private void HandleProfile(string id, string trimmed)
    {
        var profile = BackendRecords.Read(trimmed, "score", "max_score", "rating", "avg_rating", "active_users");
        Debug.Log("GameDetails are: " + trimmed);
        if (profile is null)
        {
            Debug.Log("GameDetails: the reply is not a JSON object");
            return;
        }
        var message = BackendRecords.ProfileMessage(id, trimmed);
        if (message is null)
        {
            Debug.Log("GameDetails: the reply cannot be forwarded");
            return;
        }
        if (!ShowProfile(profile["score"], profile["max_score"], profile["avg_rating"])) return;
        var wifi = WifiManager.Instance;
        if (IsLive(wifi) && wifi!.isLevelGame && MyController.Instance is { } controller)
            controller.openLevel = profile["score"].Length == 0 ? 0 : int.Parse(profile["score"], NumberStyles.Integer, CultureInfo.InvariantCulture);
        userPofileFound = true;
        MyController.Instance?.sendProfileData(message);
    }

    /// <summary>The profile panel: rating first, then the two scores. False at the first value that is not a number.</summary>
    private bool ShowProfile(string score, string maxScore, string avgRating)
    {
        if (avgRating.Length == 0)
        {
            if (ratingImg is not null) ratingImg.fillAmount = 0;
        }
        else
        {
            if (!double.TryParse(avgRating, NumberStyles.Float, CultureInfo.InvariantCulture, out var rating)) return Fail("avg_rating", avgRating);
            if (ratingImg is not null) ratingImg.fillAmount = (float)(rating / 10 * 2);
        }
        if (!TryNumber(score, out var last)) return Fail("score", score);
        if (!TryNumber(maxScore, out var best)) return Fail("max_score", maxScore);
        var level = IsLive(WifiManager.Instance) && WifiManager.Instance!.isLevelGame;
        // A profile with no scores yet must not contradict the home menu's best-score badge: this TV's own then.
        if (!level && last <= 0 && best <= 0)
        {
            last = PlayerPrefs.GetInt(Progress.PrefKeys.Score);
            best = PlayerPrefs.GetInt(Progress.PrefKeys.BestScore);
        }
        if (highScore is not null) highScore.text = level ? "Level " + Dec(best) : Dec(best);
        if (myScore is not null) myScore.text = level ? (last <= 0 ? "Level 1" : "Level " + Dec(last)) : Dec(last);
        return true;
    }

    private static bool TryNumber(string text, out int value)
    {
        value = 0;
        return text.Length == 0 || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static bool Fail(string field, string value)
    {
        Debug.Log($"GameDetails: {field} '{value}' is not a number");
        return false;
    }

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string GameId => IsLive(WifiManager.Instance) ? WifiManager.Instance!.gameID : "";

    // 403: the backend keeps this id for the TV that registered it first; phones would not find this one.
    private bool Refused(WebRequest request)
    {
        if (request.responseCode != 403) return false;
        Debug.Log("Registration refused: this device id belongs to another TV's secret");
        chainState = PairingChain.Refused;
        return true;
    }

    private WebRequest Post(string url, string body, bool withSecret = false) => WebRequest.Post(url, Encoding.ASCII.GetBytes(body), timeouts: new WebTimeouts(
        TimeSpan.FromSeconds(Math.Max(0.001f, connectTimeout)), TimeSpan.FromSeconds(Math.Max(0.001f, replyTimeout)), clock),
        headers: withSecret && deviceSecret.Length > 0 ? [new KeyValuePair<string, string>(SecretHeader, deviceSecret)] : null);
}
