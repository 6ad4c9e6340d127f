using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Core;

/// <summary>
/// The application object of "BaseScene", kept from start to exit: the start-up chain (consent, remote
/// configuration with its retries, the ad set-up once both are known, the user id or the login log, the move to
/// the first screen), the scene flow, the popups and the common dialog. Its scene object also carries
/// <see cref="WebConfig"/>, <see cref="Ads"/> and <see cref="MyWebRequest"/>.
/// </summary>
public partial class AppManager : Behaviour
{
    public const string BaseSceneName = "BaseScene";
    public const string TitleSceneName = "Title";
    public const float MaxRetryWebConfigDelaySec = 300f;

    /// <summary>The live application object.</summary>
    public static AppManager? Instance { get; private set; }

    /// <summary>The screen or dialog that has the player's attention; set by each screen.</summary>
    public static GamePhase currentGamePhase;

    /// <summary>The screen the start-up chain moves to; "Title" unless a development start names another.</summary>
    public static string FirstScreenName = TitleSceneName;

    /// <summary>True when the system language is Japanese (and a Japanese font is there to show it).</summary>
    public static bool IsJP => Device.IsJapanese;

    /// <summary>Tablet flag of the iOS system check; false elsewhere.</summary>
    public bool IsIPad;
    /// <summary>Screen scale of the iOS system check; 0 elsewhere.</summary>
    public int ScreenScale;
    /// <summary>The app's version. On a desktop it is the device layer's version (from the assembly), so the
    /// game-centre lobby's version check has a version to compare.</summary>
    public string AppVersion = "";

    public WebConfig webConfig = null!;
    public Ads ads = null!;
    public MyWebRequest webRequest = null!;

    /// <summary>The consent answer: 9 until it arrives, 0 where there is no consent plugin.</summary>
    public int flagEEA = 9;
    /// <summary>A consent re-check waits for its answer.</summary>
    public bool isReCheckEEA;
    /// <summary>Wait before the next configuration retry; doubles up to 300 s and is never reset in the run.</summary>
    public float retryWebConfigDelaySec = 1f;
    /// <summary>The login log went out in this run.</summary>
    public bool isLoginLogSent;

    // One pending follow-up of the configuration step (a retry, or the wait for the consent answer): a new one
    // replaces it, so a consent re-check during failures never starts a second chain.
    private Tween? _pendingConfigStep;
    private bool _isRequestingUserID;

    static AppManager() => Engine.Resetting += () =>
    {
        Instance = null;
        currentGamePhase = GamePhase.Launch;
        FirstScreenName = TitleSceneName;
    };

    protected override void Awake()
    {
        Debug.Enabled = false;
        AppVersion = Device.AppVersion;
        if (Exists(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        currentGamePhase = GamePhase.Launch;
        webConfig = GetComponent<WebConfig>()!;
        ads = GetComponent<Ads>()!;
        webRequest = GetComponent<MyWebRequest>()!;
        AwakeSceneFlow();
    }

    protected override void Start()
    {
        // A second copy is destroyed at the end of its first frame; its Start may come before that.
        if (Instance != this) return;
        if (DataManager.Instance is { } data) data.StoredDataUnreadable += ShowStoredDataUnreadable;
        if (Consent.Provider.HasPlugin) Consent.Provider.CheckConsent(DeliverConsentAnswer);
        else flagEEA = 0;
        LoadWebConfig();
        CreateUserIDorSendLoginLog();
        DoLoadScene();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        DestroySceneFlow();
    }

    // The plugin answers with a text message to the application object by method name.
    private void DeliverConsentAnswer(string text)
    {
        if (Exists(this)) gameObject.SendMessage(nameof(CallbackCheckEEA), text);
    }

    /// <summary>Asks the consent plugin again (the settings window's consent button); the old flag stays until the answer.</summary>
    public void ReCheckEEA()
    {
        isReCheckEEA = true;
        Consent.Provider.RecheckConsent(DeliverConsentAnswer);
    }

    /// <summary>The consent plugin's answer: a decimal flag; any other text counts as 0.</summary>
    public void CallbackCheckEEA(string text)
    {
        flagEEA = 9;
        flagEEA = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag) ? flag : 0;
        if (!isReCheckEEA) return;
        isReCheckEEA = false;
        CallbackWebConfigLoaded();
    }

    /// <summary>The iOS system check's reply: tablet flag, screen scale digit, then the app version.</summary>
    public void CallbackNativeSystemCheck(string text)
    {
        if (text is null || text.Length < 3) return;
        IsIPad = text[0] == '1';
        if (!char.IsAsciiDigit(text[1])) return;
        ScreenScale = text[1] - '0';
        AppVersion = text[2..];
    }

    /// <summary>Runs the configuration step now when the configuration is loaded, else downloads it first.</summary>
    public void LoadWebConfig()
    {
        if (webConfig.loaded && !webConfig.error) CallbackWebConfigLoaded();
        else webConfig.ConnectConfigFile(CallbackWebConfigLoaded);
    }

    /// <summary>
    /// After every download and every consent re-check answer: retry a failed download, or set up the ads as far as
    /// the consent flag allows, or check again in 1 s while the flag is still unknown.
    /// </summary>
    public void CallbackWebConfigLoaded()
    {
        // A consent re-check answered during a download: the download's end runs this step.
        if (webConfig.loading) return;
        if (webConfig.error)
        {
            ScheduleConfigStep(retryWebConfigDelaySec, LoadWebConfig);
            retryWebConfigDelaySec = MathF.Min(retryWebConfigDelaySec * 2f, MaxRetryWebConfigDelaySec);
            return;
        }
        if (!webConfig.loaded) return;
        if (flagEEA < 3)
        {
            ads.InitializeAd();
            ads.InitializeAdReward();
        }
        else if (flagEEA == 4)
        {
            if (DataManager.Instance?.AdsRewardOn == true) ads.InitializeAdReward();
        }
        else if (flagEEA >= 9)
        {
            ScheduleConfigStep(1f, CallbackWebConfigLoaded);
        }
    }

    private void ScheduleConfigStep(float seconds, Action step)
    {
        _pendingConfigStep?.Kill();
        _pendingConfigStep = Tweens.DelayedCall(seconds, () =>
        {
            _pendingConfigStep = null;
            step();
        }).SetOwner(this);
    }

    /// <summary>Without a stored user id asks the server for one (once at a time); otherwise sends the login log and resends unsent gem logs.</summary>
    public void CreateUserIDorSendLoginLog()
    {
        var data = DataManager.Instance;
        if (data is null) return;
        if (data.UserID == "")
        {
            if (_isRequestingUserID) return;
            _isRequestingUserID = true;
            webRequest.GetNewUserID(CallbackCreateUserID);
            return;
        }
        SendLoginLog();
        data.CheckAndSendGemLog();
    }

    /// <summary>
    /// The new-user-id reply. Only a JSON object with "errcd" 0 and a "userid" of decimal digits with a value above 0
    /// stores the id and the default name "User-" + the id's base-36 digits without the first two; anything else
    /// leaves the user id empty (the next start asks again). An id stored meanwhile is kept.
    /// </summary>
    public void CallbackCreateUserID(string text)
    {
        _isRequestingUserID = false;
        var data = DataManager.Instance;
        if (data is null || !JsonReply.TryParse(text, out var reply)) return;
        if (!reply.Has("errcd") || reply.GetInt("errcd", -1) != 0) return;
        var userId = reply.GetString("userid");
        if (!TryParseUserId(userId, out var value))
        {
            Debug.LogError("The new user id reply carries no valid user id.");
            return;
        }
        if (data.UserID != "") return;
        data.SetUserID(userId);
        data.SetAndSaveKeyPlayerName("User-" + DataManager.Convert10to36(value)[2..], false);
    }

    internal static bool TryParseUserId(string text, out long value)
    {
        value = 0;
        if (text.Length == 0 || !text.All(char.IsAsciiDigit)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
    }

    /// <summary>Sends the login log once per run, when a user id is stored.</summary>
    public void SendLoginLog()
    {
        if (isLoginLogSent) return;
        isLoginLogSent = true;
        var data = DataManager.Instance;
        if (data is null || data.UserID == "") return;
        data.GetPlayerDataForLoginLog(out var cup, out var net, out var coins, out var gemsFree, out var gemsBuy);
        webRequest.SendLoginLog(data.UserID, cup, net, coins, gemsFree, gemsBuy);
    }

    /// <summary>
    /// Moves to the first screen: at once when "BaseScene" is the only scene; otherwise after unloading every other
    /// scene and waiting, frame by frame, until only one is left.
    /// </summary>
    private void DoLoadScene()
    {
        SceneManager.sceneUnloaded += OnAnySceneUnloaded;
        if (SceneManager.sceneCount == 1)
        {
            MoveScene(FirstScreenName, "", true, null);
            return;
        }
        UnloadAllButBase();
        StartCoroutine(MoveToFirstScreenWhenAlone());
    }

    private System.Collections.IEnumerator MoveToFirstScreenWhenAlone()
    {
        yield return null;
        while (SceneManager.sceneCount > 1)
        {
            // A scene still loading at start is unloaded once it has loaded.
            UnloadAllButBase();
            yield return null;
        }
        MoveScene(FirstScreenName, "", true, null);
    }

    private static void UnloadAllButBase()
    {
        var loaded = new List<Scene>();
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (scene.isLoaded && scene.name != BaseSceneName) loaded.Add(scene);
        }
        foreach (var scene in loaded) SceneManager.UnloadSceneAsync(scene);
    }

    // After every unload: nothing holds the old scene's objects any more.
    private static void OnAnySceneUnloaded(Scene scene) => GC.Collect();
}
