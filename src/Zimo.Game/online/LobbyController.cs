using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>What both lobbies share: the parts their screens build alike (the character's stand, the main canvas's
/// raycaster, the groups hidden under a dialog, the status, XP and record column) and the stage button, whose picker's
/// OK brings the chosen stage in behind the lobby.</summary>
public abstract class LobbyController : Behaviour
{
    public Transform tfCharBase = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public CharacterInfoArea charInfoArea = null!;
    public XPArea xpArea = null!;
    public readonly List<CanvasGroup> canvGpsHideAtUIOverlay = new();
    public Text textRecord = null!;
    public SelectBattleSceneDialog selectBattleSceneDialog = null!;
    public Scene? prevActiveScene;

    private bool _stageChanging;

    /// <summary>Whether the lobby's own state keeps the stage button from opening the picker.</summary>
    protected abstract bool StageButtonBlocked { get; }

    /// <summary>The stage button: the stage picker, unless blocked or a stage change is still under way.</summary>
    public void OnClickChangeWorldButton()
    {
        if (StageButtonBlocked || _stageChanging) return;
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
        selectBattleSceneDialog.gameObject.SetActive(true);
        selectBattleSceneDialog.SetDialogValuesAndShow(CallbackOKBattleSceneDialog, null, null, null, null, CallbackHideBattleSceneDialog);
        AppManager.Instance?.ads.HideAdAll();
    }

    public void CallbackOKBattleSceneDialog()
    {
        prevActiveScene = SceneManager.GetActiveScene();
        _stageChanging = true;
        StartCoroutine(LobbyStage.ChangeStage(prevActiveScene!, () => _stageChanging = false));
    }

    public void CallbackHideBattleSceneDialog() => selectBattleSceneDialog?.gameObject.SetActive(false);
}
