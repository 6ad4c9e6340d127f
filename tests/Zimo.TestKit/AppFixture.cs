using Zimo.App;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Scenes;

namespace Zimo.TestKit;

/// <summary>How the faked configuration downloads go: each attempt takes <see cref="DownloadSeconds"/> of game time
/// and succeeds or fails by the next entry of <see cref="Outcomes"/> (the last entry repeats).</summary>
public sealed class ConfigScript
{
    public readonly List<bool> Outcomes = new() { true };
    public float DownloadSeconds = 0.5f;
}

/// <summary>The remote configuration download, scripted by <see cref="Script"/> (its own, or the fixture's).</summary>
public class FakeWebConfig : WebConfig
{
    public ConfigScript Script = new();
    private List<bool> Outcomes => Script.Outcomes;

    public readonly List<float> Calls = new();
    public readonly List<float> Failures = new();
    public int CallsWhileLoading;
    private int _attempt;

    public override void ConnectConfigFile(Action? callback)
    {
        Calls.Add(Time.time);
        callbackConfigLoaded = callback;
        if (loading)
        {
            CallsWhileLoading++;
            return;
        }
        loading = true;
        loaded = false;
        var ok = Outcomes[Math.Min(_attempt++, Outcomes.Count - 1)];
        Tweens.DelayedCall(Script.DownloadSeconds, () =>
        {
            loading = false;
            loaded = ok;
            error = !ok;
            if (!ok) Failures.Add(Time.time);
            callbackConfigLoaded?.Invoke();
        }).SetOwner(this);
    }
}

/// <summary>The game server, scripted: user-id requests wait for <see cref="AnswerUserID"/>; login logs, gem-spend rows and cup clears are recorded.</summary>
public class FakeWebRequest : MyWebRequest
{
    public readonly List<Action<string>?> UserIdRequests = new();
    public readonly List<(string Uid, int Cup, int Net, int Coins, int GemsF, int GemsP)> LoginLogs = new();

    public override void GetNewUserID(Action<string>? callback) => UserIdRequests.Add(callback);

    public override void SendLoginLog(string uid, int battlescup, int battlesnet, int coins, int gemsf, int gemsp) =>
        LoginLogs.Add((uid, battlescup, battlesnet, coins, gemsf, gemsp));

    public void AnswerUserID(string reply) => UserIdRequests[^1]?.Invoke(reply);

    /// <summary>Cleared-count requests wait for the test to answer them.</summary>
    public readonly List<Action<string>?> CupClearedRequests = new();

    public override void GetCupClearedCnt(Action<string>? callback) => CupClearedRequests.Add(callback);

    /// <summary>The gem-spend rows ("gemlog KIND BOUGHT FREE") and cup clears ("cupclear LEVEL") sent, in order; no reply
    /// comes. <see cref="Reported"/>, when set, is called as each goes out.</summary>
    public readonly List<string> Reports = new();
    public Action<string>? Reported;

    public override void SendGemLog(string uid, int kind, string tick, int amountP, int amountF, Action<string>? callback) =>
        Report($"gemlog {kind} {amountP} {amountF}");

    public override void SendCupClear(string uid, int lv) => Report($"cupclear {lv}");

    private void Report(string report)
    {
        Reports.Add(report);
        Reported?.Invoke(report);
    }

    /// <summary>Alive checks wait for the test to answer them.</summary>
    public readonly List<Action<string>?> AliveChecks = new();

    public override void CheckAlive(Action<string>? callback) => AliveChecks.Add(callback);
}

public class FakeAds : Ads
{
    public readonly List<(string Call, float At)> Calls = new();

    public override void InitializeAd() => Calls.Add((nameof(InitializeAd), Time.time));

    public override void InitializeAdReward() => Calls.Add((nameof(InitializeAdReward), Time.time));

    /// <summary>Whether an interstitial may be shown now; preloads are only recorded.</summary>
    public bool InterstitialAllowed;

    public override bool IsHitCupEndInterstitialDisplay() => InterstitialAllowed;

    public override void RequestAdsInsteLoad() => Calls.Add((nameof(RequestAdsInsteLoad), Time.time));

    /// <summary>Whether a rewarded video is ready; a played one waits in <see cref="PlayingVideo"/> for the test to end it.</summary>
    public bool VideoReady;
    public Action<bool>? PlayingVideo;
    public int VideosPlayed;

    public override bool IsMovieRewardReady() => VideoReady;

    public override void PlayMovieReward(Action<bool>? callback)
    {
        VideosPlayed++;
        PlayingVideo = callback;
    }

    /// <summary>Ends the playing video, watched to the end or not.</summary>
    public void EndVideo(bool watched)
    {
        var callback = PlayingVideo;
        PlayingVideo = null;
        callback?.Invoke(watched);
    }
}

public class FakeDataManager : DataManager
{
    /// <summary>The levels that count as cleared (its own, or the fixture's).</summary>
    public HashSet<int> ClearedLevels = new();
    public int GemLogResends;

    public override void CheckAndSendGemLog() => GemLogResends++;

    public override bool CheckLevelCleared(int level) => ClearedLevels.Contains(level);
}

/// <summary>Popups answered by the test; the store review is available or not as set.</summary>
public sealed class FakeNativeServices : INativeServices
{
    public readonly List<(string Title, string Message, string[] Buttons, Action[] Actions)> Shown = new();
    public bool StoreReviewAvailable;
    public int ReviewRequests;

    public void ShowMessage(string title, string message, string button, Action onPressed) =>
        Shown.Add((title, message, new[] { button }, new[] { onPressed }));

    public void ShowConfirm(string title, string message, string button1, Action onButton1, string button2, Action onButton2) =>
        Shown.Add((title, message, new[] { button1, button2 }, new[] { onButton1, onButton2 }));

    public bool IsStoreReviewAvailable => StoreReviewAvailable;

    public void RequestStoreReview() => ReviewRequests++;

    /// <summary>Presses a button of the popup shown last.</summary>
    public void Press(int button) => Shown[^1].Actions[button]();
}

/// <summary>
/// The real start-up on a profile folder of its own, with the network and the later rules faked: the game starts in
/// "BaseScene" exactly as the app does it. Consent answers come from <see cref="Consent"/> (none: the desktop's 0).
/// </summary>
public sealed class AppFixture : IDisposable
{
    public static readonly DateTime Today = new(2026, 3, 14, 10, 0, 0);

    private readonly IClock _clock = Device.Clock;
    private readonly bool _ownsFolder;

    public AppFixture(string? folder = null, float frameStep = 1f / 60f, ScriptedConsent? consent = null, Action<PrefsStore>? storedPrefs = null,
        bool paceToRealTime = false)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("zimo-app-").FullName;
        Scenario = new Scenario(frameStep: frameStep, paceToRealTime: paceToRealTime);
        Device.Clock = Clock;
        Consent.Provider = consent ?? (IConsentProvider)new DesktopConsent();
        Platform.Scenes.SceneManager.sceneLoaded += HandOverScripts;
        BaseScene.Types = new BaseScene.ManagerTypes(typeof(FakeWebConfig), typeof(FakeAds), typeof(FakeWebRequest), typeof(FakeDataManager));
        if (storedPrefs is not null)
        {
            var store = new PrefsStore(Folder);
            storedPrefs(store);
            store.Save();
        }
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), Folder, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);
        App.nativeServices = Popups;
    }

    /// <summary>How this app's configuration downloads go; may be changed until the first download starts.</summary>
    public ConfigScript ConfigScript { get; } = new();

    /// <summary>The levels this app's data manager counts as cleared.</summary>
    public HashSet<int> ClearedLevels { get; } = new();

    // The managers are made by the first scene; they take this fixture's scripts before any of them starts.
    private void HandOverScripts(Platform.Scenes.Scene scene, Platform.Scenes.LoadSceneMode mode)
    {
        if (AppManager.Instance?.webConfig is FakeWebConfig config) config.Script = ConfigScript;
        if (DataManager.Instance is FakeDataManager data) data.ClearedLevels = ClearedLevels;
    }

    public string Folder { get; }
    public Scenario Scenario { get; }
    public ManualClock Clock { get; } = new(Today);
    public FakeNativeServices Popups { get; } = new();

    public AppManager App => AppManager.Instance!;
    public FakeDataManager Data => (FakeDataManager)DataManager.Instance!;
    public FakeWebConfig Config => (FakeWebConfig)App.webConfig;
    public FakeWebRequest Web => (FakeWebRequest)App.webRequest;
    public FakeAds Ads => (FakeAds)App.ads;

    public AppFixture Step(int frames = 1)
    {
        Scenario.Step(frames);
        return this;
    }

    /// <summary>Runs until the title has been reached and its overlay has gone.</summary>
    public AppFixture RunToTitle()
    {
        Scenario.RunUntil(() => Platform.Scenes.SceneManager.GetSceneByName("Title").isLoaded && !App.IsMovingScene, 200, "the title is up");
        return this;
    }

    public void Dispose()
    {
        Platform.Scenes.SceneManager.sceneLoaded -= HandOverScripts;
        Scenario.Dispose();
        PlatformServices.Shutdown();
        Device.Clock = _clock;
        Consent.Provider = new DesktopConsent();
        if (_ownsFolder && Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}
