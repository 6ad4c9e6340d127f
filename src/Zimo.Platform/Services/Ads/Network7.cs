using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>
/// Ad network 7: an SDK key, initialisation, a user-consent text, one interstitial and one rewarded video, and text
/// events sent by message (<see cref="EventMethod"/>, one text argument) to the receiver object named with
/// <see cref="SetEventReceiver"/>:
/// "LOADEDINTER", "LOADINTERFAILED", "DISPLAYEDINTER", "DISPLAYINTERFAILED", "HIDDENINTER";
/// "LOADEDREWARDED", "LOADREWARDEDFAILED", "DISPLAYEDREWARDED", "DISPLAYREWARDEDFAILED", "REWARDAPPROVEDINFO" (followed
/// by ":" and the reward) and "HIDDENREWARDED". A show that fails sends its failure text and then the hidden text.
/// Loads need the key and initialisation (they fail otherwise). Events are sent from <see cref="AdSimulator.Tick"/>.
/// </summary>
public static class Network7
{
    public const string Code = "7";
    public const string EventMethod = "onNetwork7EventReceived";

    private enum AdState { Empty, Loading, Ready }

    private static string _sdkKey = "";
    private static string? _receiver;
    private static AdState _inter, _rewarded;

    static Network7() => Engine.Resetting += () =>
    {
        _sdkKey = "";
        _receiver = null;
        _inter = _rewarded = AdState.Empty;
        IsInitialized = false;
        UserConsent = null;
        Sent.Clear();
    };

    public static bool IsInitialized { get; private set; }

    /// <summary>The last user-consent text set ("true" or "false"), or null before any.</summary>
    public static string? UserConsent { get; private set; }

    private static readonly List<string> Sent = new();

    /// <summary>Every text event sent since the engine reset, in order.</summary>
    public static IReadOnlyList<string> SentEvents => Sent;

    public static void SetSdkKey(string key) => _sdkKey = key;

    /// <summary>Initialises with the SDK key set before; without one, it stays uninitialised.</summary>
    public static void Initialize()
    {
        if (_sdkKey.Length == 0)
        {
            Debug.LogWarning("Ad network 7: no SDK key set.");
            return;
        }
        IsInitialized = true;
    }

    /// <summary>Names the object (found by name when an event is sent) that receives the text events.</summary>
    public static void SetEventReceiver(string objectName) => _receiver = objectName;

    public static void SetUserConsent(string consent) => UserConsent = consent;

    public static bool IsInterstitialReady() => _inter == AdState.Ready;
    public static bool IsRewardedVideoReady() => _rewarded == AdState.Ready;

    public static void LoadInterstitial() => Load(ref _inter, "LOADEDINTER", "LOADINTERFAILED", s => _inter = s);
    public static void LoadRewardedVideo() => Load(ref _rewarded, "LOADEDREWARDED", "LOADREWARDEDFAILED", s => _rewarded = s);

    public static void ShowInterstitial()
    {
        if (_inter != AdState.Ready) return;
        _inter = AdState.Empty;
        Show(AdScreenKind.Interstitial, "DISPLAYEDINTER", "DISPLAYINTERFAILED", "HIDDENINTER", null);
    }

    public static void ShowRewardedVideo()
    {
        if (_rewarded != AdState.Ready) return;
        _rewarded = AdState.Empty;
        Show(AdScreenKind.RewardedVideo, "DISPLAYEDREWARDED", "DISPLAYREWARDEDFAILED", "HIDDENREWARDED", "REWARDAPPROVEDINFO:1:reward");
    }

    private static void Load(ref AdState state, string loaded, string failed, Action<AdState> set)
    {
        if (state != AdState.Empty) return;
        if (!IsInitialized)
        {
            AdSimulator.Soon(() => Send(failed));
            return;
        }
        state = AdState.Loading;
        AdSimulator.Load(Code, () =>
        {
            set(AdState.Ready);
            Send(loaded);
        }, () =>
        {
            set(AdState.Empty);
            Send(failed);
        });
    }

    private static void Show(AdScreenKind kind, string displayed, string displayFailed, string hidden, string? rewarded)
    {
        if (AdSimulator.ShowFails(Code) || AdScreen.Open(Code, kind, kind == AdScreenKind.RewardedVideo,
                () => { if (rewarded is not null) Send(rewarded); }, _ => Send(hidden)) is null)
        {
            AdSimulator.Soon(() =>
            {
                Send(displayFailed);
                Send(hidden);
            });
            return;
        }
        AdSimulator.Soon(() => Send(displayed));
    }

    private static void Send(string text)
    {
        Sent.Add(text);
        if (_receiver is null) return;
        var target = GameObject.Find(_receiver);
        if (target is null) Debug.LogWarning($"Ad network 7: no receiver \"{_receiver}\" for {text}.");
        else target.SendMessage(EventMethod, text);
    }
}
