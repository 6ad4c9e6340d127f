using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The settings window of the "Settings" dialog scene: rewarded videos, the control scheme and the gesture options
/// (each saved the moment it changes; the battle reads them when it sets up), the music and effect volumes, the
/// consent question, the pre-registration gift code, the tutorial, three links and a native ad.
/// </summary>
public partial class SettingDialogController : PopupWindow
{
    public ScrollRect scrollRect = null!;
    public ContentSizeFitter contentSizeFitter = null!;
    public SegmentController segRewardedAds = null!;
    public SegmentController segController = null!;
    public SegmentController segGestureLine = null!;
    public SegmentController segGestureAreaPos = null!;
    public SegmentController segGestureAreaBG = null!;
    public SegmentController segGestureBtnOrder = null!;
    public GameObject[] rowsGestureSetting = Array.Empty<GameObject>();
    public NativeAdView nativeAdView = null!;
    public GameObject objBtnAds = null!;
    public GameObject objYoyakuArea = null!;
    public InputField inputGiftID = null!;

    private bool _isShowing;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static void PlaySE(SoundManager.SEID id) => SoundManager.Instance?.PlaySE(id);

    protected override void Start()
    {
        isStarted = true;
        if (Data is { } data)
        {
            Bind(segRewardedAds, data.AdsRewardOn ? 1 : 0, n => data.SetAdsReward(n != 0));
            Bind(segController, data.IsGestureInput ? 1 : 0, n =>
            {
                data.SetAndSaveKeyGestureInput(n == 1);
                ShowGestureRows(n == 1);
            });
            Bind(segGestureLine, data.GestureLineMode, data.SetAndSaveKeyGestureLine);
            Bind(segGestureAreaPos, data.GestureAreaPos, data.SetAndSaveKeyGestureAreaPos);
            Bind(segGestureAreaBG, data.GestureAreaBG, data.SetAndSaveKeyGestureAreaBG);
            Bind(segGestureBtnOrder, data.GestureBtnOrder, data.SetAndSaveKeyGestureButtonOrder);
            ShowGestureRows(data.IsGestureInput);
        }
        inputGiftID.interactable = false;
        inputGiftID.onEndEdit.AddListener(OnEndEditGiftID);
        ShowWindow();
    }

    private static void Bind(SegmentController seg, int selected, Action<int> store)
    {
        seg.SetSelectedItem(selected);
        seg.SetCallbackOnClickSegmentItem(n =>
        {
            PlaySE(SoundManager.SEID.Switch);
            store(n);
        });
    }

    private void ShowGestureRows(bool show)
    {
        foreach (var row in rowsGestureSetting) row.SetActive(show);
    }

    /// <summary>Stores the opener's hooks and shows the window (when the component has started, else when it starts).</summary>
    public void ShowSettingWindow(Action? shown, Action? startHidden, Action? hidden)
    {
        Debug.Log("ShowSettingWindow");
        SetWindowCallbacks(shown, startHidden, hidden);
        if (isStarted) ShowWindow();
    }

    private void ShowWindow()
    {
        if (_isShowing) return;
        _isShowing = true;
        AppManager.currentGamePhase = AppManager.GamePhase.Settings;
        ResetWindowForShow();
        nativeAdView.SetCallbackOnLoaded(() => Debug.Log("Native ad loaded"));
        objBtnAds.SetActive(App?.flagEEA is 1 or 2);
        UpdateYoyakuArea();
        Tweens.DelayedCall(0.2f, () => scrollRect.verticalNormalizedPosition = 1f).SetOwner(this);
        AnimateWindowIn().OnComplete(() =>
        {
            graphicRaycaster.enabled = true;
            callbackWindowShown?.Invoke();
        });
    }

    /// <summary>The gift-code area shows while the reward is not taken and the configuration names a code and a gem count.</summary>
    public void UpdateYoyakuArea()
    {
        var config = App?.webConfig;
        objYoyakuArea.SetActive(Data is { } data && !data.IsYoyakuEarned() && config is { yoyakuCode.Length: > 0 } && config.yoyakuValue != 0);
    }

    /// <summary>The consent button: asks the consent question again.</summary>
    public void OnClickAds()
    {
        PlaySE(SoundManager.SEID.ButtonOn);
        App?.ReCheckEEA();
    }

    /// <summary>The gift-code button: the field takes the code.</summary>
    public void OnClickGiftCode()
    {
        inputGiftID.interactable = true;
        inputGiftID.ActivateInputField();
    }

    /// <summary>
    /// A code entered: the configured code (exact) grants the configured gems once per player record, then the field
    /// is locked and the area hidden; another code shows the error and clears the field.
    /// </summary>
    public void OnEndEditGiftID(string text)
    {
        if (string.IsNullOrEmpty(text) || App is not { } app || Data is not { } data) return;
        var config = app.webConfig;
        if (config.yoyakuCode == "" || config.yoyakuValue == 0 || data.IsYoyakuEarned())
        {
            // Nothing (more) to grant: the field empties and the area follows the record.
            inputGiftID.text = "";
            inputGiftID.interactable = false;
            UpdateYoyakuArea();
            return;
        }
        if (text != config.yoyakuCode)
        {
            app.ShowCommonMessageDialog(DialogStyle.L("error", "入力値エラー"), "OK", true, "", () => inputGiftID.text = "");
            return;
        }
        var gems = config.yoyakuValue;
        data.AddGemFree(gems);
        data.SetYoyakuEarned();
        data.SavePlayerData();
        inputGiftID.interactable = false;
        inputGiftID.DeactivateInputField();
        var count = gems.ToString(CultureInfo.InvariantCulture);
        app.ShowCommonMessageDialog(DialogStyle.L($"You have earned {count} Gems!", $"特典のジェム {count}個\u3000獲得しました！"), "OK", false, "", UpdateYoyakuArea);
    }

    /// <summary>The tutorial button: sets up the tutorial battle and moves from the title to the battle.</summary>
    public void OnClickTutorial()
    {
        if (App is not { } app || Data is not { } data || isHiding) return;
        isHiding = true;
        graphicRaycaster.enabled = false;
        PlaySE(SoundManager.SEID.ButtonOn);
        SoundManager.Instance?.StopBGMTitle();
        TutorialBattle.Set(data, backToSettings: true);
        app.MoveScene("Battle", "Title", true, null);
        // The dialog goes once the overlay covers the screen.
        var scene = gameObject.scene;
        Tweens.DelayedCall(GlobalDef.FadeInCanvasTime, () =>
        {
            if (scene.isLoaded) SceneManager.UnloadSceneAsync(scene);
        }).SetOwner(app);
    }

    // Links.

    public void OnClickHelp() => OpenLink(Settings.Current.Get(AppManager.IsJP ? SettingKeys.HelpUrlJa : SettingKeys.HelpUrlEn), "help");

    public void OnClickMoreApps() => OpenLink(Settings.Current.Get(Device.Platform switch
    {
        DevicePlatform.Android => SettingKeys.MoreAppsUrlAndroid,
        DevicePlatform.IPhone => SettingKeys.MoreAppsUrlIos,
        _ => SettingKeys.MoreAppsUrl,
    }), "more apps");

    public void OnClickHomepage() => OpenLink(Settings.Current.Get(AppManager.IsJP ? SettingKeys.HomepageUrlJa : SettingKeys.HomepageUrlEn), "homepage");

    // Only http and https addresses are opened (the opener's rule); the address itself is not logged.
    private static void OpenLink(string url, string what)
    {
        PlaySE(SoundManager.SEID.ButtonOn);
        Debug.Log("Open link: " + what);
        UrlOpener.Open(url);
    }

    // Closing.

    /// <summary>The close button.</summary>
    public void OnClickClose()
    {
        Debug.Log("SettingDialog Close");
        HideWindow();
        PlaySE(SoundManager.SEID.NoNo);
    }

    private void HideWindow()
    {
        if (isHiding) return;
        AnimateWindowOut();
    }
}
