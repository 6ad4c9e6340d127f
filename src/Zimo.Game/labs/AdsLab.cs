/*
 * Sets up an advertising service whose configuration is written by hand, with a screen to drive it
 * and watch it. Build puts WebConfig, Ads and Lab on one application object, joins the service to
 * a LabHost, and creates the texts, buttons and native ad panel. Once running, Lab.Start
 * initializes the service, and Lab.Update starts the automatic video and redraws the status and
 * log texts. Button clicks go to Lab or straight to the service; video results, music fades and
 * the native ad's load notice come back through Note. Build has to assign Lab's fields before
 * Start runs, because Start uses them unchecked.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Labs;

/// <summary>
/// A development scene for the advertising service over the simulated networks: 3 s after it opens it plays one
/// rewarded video (watch it to the end or skip it); it offers buttons for more videos, an interstitial and the
/// pause banner, shows the settings window's native ad, and lists every callback the service made.
/// </summary>
public static class AdsLab
{
    public const string SceneName = "AdsLab";

    public static void Build()
    {
        var app = new GameObject("AppManager");
        var config = app.AddComponent<WebConfig>();
        var ads = app.AddComponent<Zimo.Core.Ads>();
        var host = new LabHost(config);
        ads.Host = host;
        // These lists are written straight into the dictionary that GetAdOrderArray reads, under
        // the two keys ApplyConfigText would fill, so this method starts no download.
        host.Config.adOrderDictionary["RECT"] = ["6", "2", "3"];
        host.Config.adOrderDictionary["INSTE"] = ["6", "2", "7", "9"];
        host.Config.insteIntervalMinuteCupEnd = 1;
        // The weights add up to 100, so in PickRewardAdnetwork a draw of 0 to 49 gives "6", 50 to
        // 79 gives "9" and 80 to 99 gives "2". As the first entry, "6" also becomes the first-fill
        // number, which is still empty here.
        host.Config.ReadRewardRates("6:50,9:30,2:20");

        var canvas = Ui.CreateCanvas("LabCanvas");
        Ui.CreateImage(canvas, "Background", "white", new Color(0.1f, 0.12f, 0.2f)).rectTransform.Stretch();
        var title = Ui.CreateText(canvas, "LabTitle", "Ads Lab", 72, alignment: TextAnchor.UpperLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(60, -40), new Vector2(900, 100));

        var lab = app.AddComponent<Lab>();
        lab.ads = ads;
        lab.host = host;
        lab.status = Ui.CreateText(canvas, "LabStatus", "", 34, new Color(0.85f, 0.9f, 1f), TextAnchor.UpperLeft);
        lab.status.rectTransform.Place(new Vector2(0, 1), new Vector2(60, -170), new Vector2(1000, 520));
        lab.log = Ui.CreateText(canvas, "LabLog", "", 30, new Color(1f, 0.85f, 0.4f), TextAnchor.UpperLeft);
        lab.log.rectTransform.Place(new Vector2(0, 0), new Vector2(60, 40), new Vector2(1000, 330));

        // Buttons are 110 high and placed 135 apart, leaving gaps of 25: the four sit at -170,
        // -305, -440 and -575.
        var y = -170f;
        foreach (var (name, caption, click) in new (string, string, Action)[]
        {
            ("WatchVideo", "Watch a rewarded video", lab.OnClickVideo),
            ("ShowInterstitial", "Show an interstitial", lab.OnClickInterstitial),
            ("ShowPauseBanner", "Show the pause banner", lab.OnClickBanner),
            ("HideBanners", "Hide the banners", ads.HideAdAll),
        })
        {
            var button = Ui.CreateButton(canvas, name, caption, click, new Color(0.95f, 0.95f, 0.98f), 38, new Color(0.1f, 0.1f, 0.15f));
            button.GetRectTransform()!.Place(new Vector2(1, 1), new Vector2(-60, y), new Vector2(620, 110));
            y -= 135f;
        }

        var panel = Ui.CreateImage(canvas, "NativeAdPanel", "rounded", new Color(0.2f, 0.22f, 0.32f));
        panel.rectTransform.Place(new Vector2(1, 0), new Vector2(-60, 40), new Vector2(620, 330));
        var view = panel.gameObject.AddComponent<NativeAdView>();
        view.AdImage = Ui.CreateRect("AdImage", panel).gameObject.AddComponent<RawImage>();
        view.AdImage.rectTransform.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(320, 180));
        view.AdTitle = Ui.CreateText(panel, "AdTitle", "", 36, alignment: TextAnchor.UpperLeft);
        view.AdTitle.rectTransform.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(580, 100));
        view.AdDescription = Ui.CreateText(panel, "AdDescription", "", 24);
        view.AdSponcered = Ui.CreateText(panel, "AdSponsor", "", 24);
        view.textPR = Ui.CreateText(panel, "AdLabel", "", 30, new Color(1f, 0.8f, 0.2f));
        view.textPR.rectTransform.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        view.SetCallbackOnLoaded(() => lab.Note("native ad loaded"));
    }

    /// <summary>What the lab's service reads: consent 0, a configuration of its own, counters in memory.</summary>
    private sealed class LabHost(WebConfig config) : IAdsHost
    {
        public readonly WebConfig Config = config;
        public int ConsentFlag => 0;
        public bool IsPausePhase { get; set; }
        public bool IsTablet => false;
        public bool IsJapanese => Zimo.Platform.Services.Device.IsJapanese;
        /// <summary>
        /// Implemented explicitly because the public field already has this name; Build can then
        /// use the field without a null check, while the interface keeps its nullable type.
        /// </summary>
        WebConfig? IAdsHost.Config => Config;
        public int BannerCount { get; private set; }
        public int InsteCount { get; private set; }
        public void CountUpBannerCount() => BannerCount++;
        public void CountUpInterstitialCount() => InsteCount++;
        public bool AdsRewardOn => true;
        public void SaveHasVideoRewardFlag() { }
        public void FadeOutBGMForAds() => Message?.Invoke("music fades out");
        public void FadeInBGMForAds() => Message?.Invoke("music fades in");
        public void ShowAdsHelp() { }
        public void ShowMessage(string message) => Zimo.Platform.Services.NativePopups.ShowMessage("", message, "OK", null);
        public bool IsInternetReachable => true;
        /// <summary>
        /// Null until Lab.Start assigns Note; a music fade before that is dropped by the
        /// null-conditional calls above.
        /// </summary>
        public Action<string>? Message;
    }

    private sealed class Lab : Behaviour
    {
        public Zimo.Core.Ads ads = null!;
        public LabHost host = null!;
        public Text status = null!, log = null!;
        private readonly List<string> _lines = new();
        /// <summary>
        /// The earliest Time.unscaledTime at which the automatic video may start; it waits longer
        /// while no video is ready.
        /// </summary>
        private const float AutoPlayAfterSec = 3f;
        /// <summary>
        /// _isRewardButtonClicked is true from an accepted click until the video's callback, or
        /// until the not-ready message has been shown, and blocks further clicks meanwhile.
        /// </summary>
        private bool _isRewardButtonClicked, _autoPlayed;
        private int _rewards;

        protected override void Start()
        {
            // Assigned before the service is initialized, so that a message raised during
            // initialization already reaches the log.
            host.Message = Note;
            ads.InitializeAd();
            ads.InitializeAdReward();
            ads.RequestAdsInsteLoad();
        }

        protected override void Update()
        {
            if (!_autoPlayed && Time.unscaledTime >= AutoPlayAfterSec && ads.IsMovieRewardReady())
            {
                // Set before the call, so the automatic attempt happens once, even if OnClickVideo
                // returns early because a video started by the button is still running.
                _autoPlayed = true;
                OnClickVideo();
            }
            // Everything here is polled from the service and the host each frame, so a change
            // shows up without any event from them.
            status.text =
                $"Rewarded video ready: {(ads.IsMovieRewardReady() ? "yes" : "no")}\n" +
                $"  network 2: {Yes(ads.rewardedVideoAd2 is { IsLoaded: true })}   6: {Yes(ads.rewardedVideo6?.IsLoaded() == true)}   " +
                $"7: {Yes(Network7.IsRewardedVideoReady())}   9: {Yes(Network9.IsReady(Network9.RewardedVideoPlacement))}\n" +
                $"Rewards earned: {_rewards}\n" +
                $"Interstitial allowed now: {Yes(ads.IsHitCupEndInterstitialDisplay())}   shown: {Yes(ads.isShownInste)}\n" +
                $"Banner count: {host.BannerCount}   interstitial count: {host.InsteCount}";
            log.text = string.Join("\n", _lines);
        }

        private static string Yes(bool b) => b ? "yes" : "no";

        public void Note(string line)
        {
            _lines.Add(line);
            // Keeps the last eight lines, newest at the bottom: a ninth note pushes out the
            // oldest.
            if (_lines.Count > 8) _lines.RemoveAt(0);
        }

        /// <summary>The screens' rewarded-video pattern.</summary>
        public void OnClickVideo()
        {
            if (_isRewardButtonClicked) return;
            _isRewardButtonClicked = true;
            if (ads.IsMovieRewardReady())
            {
                host.FadeOutBGMForAds();
                // The click flag is released only inside this callback, whether or not the video
                // was watched, so the button depends on PlayMovieReward calling back in both
                // cases. The reward is counted only when watched is true, while the music comes
                // back either way.
                ads.PlayMovieReward(watched =>
                {
                    Note($"video callback: {(watched ? "watched to the end" : "not watched")}");
                    if (watched) _rewards++;
                    _isRewardButtonClicked = false;
                    host.FadeInBGMForAds();
                });
            }
            else
            {
                ads.ShowNotReadyVideoMessage();
                // No video was started, so no callback will release the flag; without this line
                // the button would stay dead after one early click.
                _isRewardButtonClicked = false;
            }
        }

        public void OnClickInterstitial()
        {
            if (!ads.IsHitCupEndInterstitialDisplay())
            {
                Note("interstitial not allowed yet (interval)");
                return;
            }
            ads.ShowAdsInterstitial();
            // the next interstitial loads while this one is up
            Zimo.Platform.Tweening.Tweens.DelayedCall(1f, ads.RequestAdsInsteLoad).SetOwner(this);
        }

        public void OnClickBanner()
        {
            // The pause phase is raised only around this call: code that reads IsPausePhase while
            // ShowAdsPause runs sees true, and later reads see false again.
            host.IsPausePhase = true;
            ads.ShowAdsPause();
            host.IsPausePhase = false;
        }
    }
}
