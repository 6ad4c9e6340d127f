using System.Collections;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using Zimo.Scenes;

namespace Zimo.Menus;

/// <summary>
/// The title screen: the selected character on the stage, its status and XP, the counters and the gift button, and
/// the buttons to every other screen and dialog. Dialogs open over it through the dialog-scene protocol; while one is
/// open the title's input is off and its overlay groups are faded out.
/// </summary>
public sealed partial class TitleController : Behaviour
{
    public const string SceneName = "Title";
    public const float LevelUpPulseScale = 1.1f;
    public const float LevelUpPulseSeconds = 0.5f;

    public const string UpdateInfoTitleEn = "v1.2 Update Info";
    public const string UpdateInfoTitleJa = "v1.2 更新情報";
    public const string UpdateInfoEn = "You can now manipulate characters with gestures (drawing a figure). If you are not good at entering commands with the D-pad, please try it. You can change it with \"Option\".";
    public const string UpdateInfoJa = "ジェスチャー（図形を描く）でキャラクターを操作できるようになりました。十字キーでのコマンド入力が苦手な方はお試しください。「オプション」で切り替えられます。";

    public Transform tfCharBase = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public CharacterInfoArea charInfoArea = null!;
    public XPArea xpArea = null!;
    public AreaCoinAndGem areaCoinAndGem = null!;
    public GiftButton giftButton = null!;
    public RectTransform rectLevelUp = null!;
    public GameObject objTutoArrow = null!;
    public readonly List<CanvasGroup> canvGpsHideAtUIOverlay = new();

    public int idTweenScalingLevelUpButton;

    private DialogSceneOpener _opener = null!;

    /// <summary>A dialog the title opens once it has come up (a development start of that dialog); cleared when opened.</summary>
    public static string? StartDialog;

    static TitleController() => Platform.Timing.Engine.Resetting += () => StartDialog = null;

    /// <summary>The dialog scene open over the title, or null.</summary>
    public Scene? DialogScene => _opener?.DialogScene;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;

    protected override void Start()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.Title;
        _opener = new DialogSceneOpener(graphicRaycaster, canvGpsHideAtUIOverlay);
        DrawStatusArea();
        StartCoroutine(LoadStageScene());
        CreateModel();
        giftButton.SetCallbackOnClick(CallbackOnClickGift);
        if (Data is { } data) objTutoArrow.SetActive(data.IsShowTutorial());
        Sound?.PlayBGMTitle();
        if (App is { } app && !app.ads.isShownInste) Tweens.DelayedCall(1f, () => AppManager.Instance?.CheckAndShowStoreReview()).SetOwner(this);
        if (StartDialog is { } dialog)
        {
            StartDialog = null;
            StartCoroutine(OpenWhenShown(dialog));
        }
        if (Data is { isShowInfoV1_2: true } d)
        {
            d.isShowInfoV1_2 = false;
            Tweens.DelayedCall(0.5f, () => AppManager.Instance?.ShowCommonMessageDialog(MenuWidgets.L(UpdateInfoEn, UpdateInfoJa), false,
                MenuWidgets.L(UpdateInfoTitleEn, UpdateInfoTitleJa))).SetOwner(this);
        }
    }

    protected override void Update()
    {
#if DEBUG
        DebugPanelUpdate();
#endif
    }

    // A development start of a dialog: opened once the title is up.
    private IEnumerator OpenWhenShown(string dialog)
    {
        while (AppManager.Instance is { IsMovingScene: true }) yield return null;
        switch (dialog)
        {
            case "LevelUp": OnClickLevelUp(); break;
            case "ZimoCupSelect": OnClickZimoCup(); break;
            case "Shop": OnClickShop(); break;
            case "Settings": OnClickSettings(); break;
            case "Gift": OpenGift(); break;
        }
    }

    private static IEnumerator LoadStageScene() =>
        SelectedCharacterView.ShowStage(scene => Debug.Log("OnLoadSceneAdditiveCallback:" + scene.name));

    private void CreateModel()
    {
        if (Data is not { } data) return;
        MenuModels.Create(data.SelectedCharacter, data.SelectedCharVariation, tfCharBase);
    }

    /// <summary>The selected character's status, its XP and the level-up pulse (which runs only while a stat can be raised).</summary>
    public void DrawStatusArea() =>
        idTweenScalingLevelUpButton = SelectedCharacterView.DrawStatus(charInfoArea, xpArea, rectLevelUp, idTweenScalingLevelUpButton, this);

    /// <summary>Whether the level-up button is pulsing now.</summary>
    public bool IsLevelUpPulsing => idTweenScalingLevelUpButton != 0 && Tweens.IsActive(idTweenScalingLevelUpButton);

    private static bool ConsentUnknown => AppManager.Instance is not { flagEEA: not 9 };

    private void Acted()
    {
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        App?.ads.HideAdAll();
    }

    private bool Busy => App is not { } app || app.IsMovingScene || DialogScene is not null || !graphicRaycaster.enabled;

    public void OnClickMultiPlayGameCenter()
    {
        if (ConsentUnknown || Busy) return;
        Acted();
        App!.MoveScene("LobiPhoton", SceneName, true, null);
    }

    public void OnClickChangeCharacter()
    {
        if (ConsentUnknown || Busy) return;
        Acted();
        DataManager.sceneNameOfCharacterSelectBack = SceneName;
        App!.MoveScene("SelectCharacter", SceneName, true, null);
    }

    public void OnClickShop()
    {
        if (Busy) return;
        Acted();
        App!.ShowShopDialog(1, SetUIRaycasterOnOff, ShowOrHideObjectsAtUIOverlay, CallbackShopDialogStartHidden);
    }

    public void OnClickCoin()
    {
        if (Busy) return;
        Acted();
        App!.ShowShopDialog(2, SetUIRaycasterOnOff, ShowOrHideObjectsAtUIOverlay, CallbackShopDialogStartHidden);
    }

    public void OnClickLevelUp()
    {
        if (Busy || Data is not { } data) return;
        Acted();
        var status = data.GetSelectedCharStatus();
        _opener.Open<LevelUpController>("LevelUp", (c, shown, startHidden, hidden) => c.ShowLevelUpWindow(status, shown, startHidden, hidden),
            onStartHidden: () =>
            {
                DrawStatusArea();
                areaCoinAndGem.ReDraw();
            },
            phaseBack: AppManager.GamePhase.Title);
    }

    public void OnClickZimoCup()
    {
        if (ConsentUnknown || Busy || Data is not { } data) return;
        Acted();
        Sound?.StopBGMTitle();
        var status = data.GetSelectedCharStatus();
        _opener.Open<ZimoCupSelectController>("ZimoCupSelect",
            (c, shown, startHidden, hidden) => c.ShowZimoCupSelectWindow(status, shown, startHidden, hidden, 0, false),
            onStartHidden: () =>
            {
                if (!DataManager.isReadyVsCPUBattleStart) Sound?.PlayBGMTitle();
                areaCoinAndGem.ReDraw();
            },
            onHidden: () =>
            {
                if (DataManager.isReadyVsCPUBattleStart)
                {
                    graphicRaycaster.enabled = false;
                    App?.MoveScene("Battle", SceneName, true, null);
                }
                else AppManager.currentGamePhase = AppManager.GamePhase.Title;
            });
    }

    public void OnClickSettings()
    {
        if (Busy) return;
        Acted();
        OpenSettings();
    }

    /// <summary>The gift button's callback: opens the gift window when the gift is due, otherwise tells when it will be.</summary>
    public void CallbackOnClickGift(bool canOpen)
    {
        if (Busy) return;
        App?.ads.HideAdAll();
        if (!canOpen)
        {
            if (Data is { } data) App?.ShowCommonMessageDialog(data.GetGiftOpenDateTimeString(), false, "");
            return;
        }
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        OpenGift();
    }

    // Shop hooks.

    public void SetUIRaycasterOnOff(bool isOn)
    {
        if (Exists(graphicRaycaster)) graphicRaycaster.enabled = isOn;
    }

    public void ShowOrHideObjectsAtUIOverlay(bool isShow) => DialogSceneOpener.FadeOverlayGroups(canvGpsHideAtUIOverlay, isShow, this);

    public void CallbackShopDialogStartHidden()
    {
        areaCoinAndGem.ReDraw();
        AppManager.currentGamePhase = AppManager.GamePhase.Title;
    }
}
