using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The tutorial overlay: one page set per control scheme (<see cref="TutorialPages"/>), Next after 1 s on info
/// pages and once the page's actions were seen on action pages, Skip after 10 s, the CPU allowed to attack and SP kept
/// full only where the page says. Passing the last page ends the tutorial through the battle's Back. The battle binds
/// it when the first round's FIGHT banner has gone.</summary>
public partial class TutorialController : Behaviour
{
    /// <summary>Seconds until an info page's Next is enabled, and until an unfinished page offers Skip.</summary>
    public const float InfoNextDelay = 1f, SkipDelay = 10f;

    /// <summary>The SP fill below which the SP pages top the bar up (outside SP mode).</summary>
    public const float KeepSPFullBelow = 0.95f;

    /// <summary>Seconds the overlay takes to appear when the battle binds it.</summary>
    public const float FadeInSeconds = 0.25f;

    public BattleController? battleCtrl;
    public CPUAI? cpuAI;
    public CharacterBaseCtrl? charCtrlPlayer, charCtrlOpponent;

    // Scene objects.
    public GameObject[] tfContents = Array.Empty<GameObject>();
    public GameObject[] tfContentsGesture = Array.Empty<GameObject>();
    public CanvasGroup? canvGpNext;
    public GameObject? objSkipButton, objLetsTry;
    public GameObject[] tfContentsScreenInfo = Array.Empty<GameObject>();
    public GameObject? tfContentParentScreenInfo;
    public GameObject? tfSPGauge, tfLifeGauge, tfTimer, tfDPad, tfPKBtn, tfJGFBtn, tfGesture, tfGestureAreaHelpBoarder;

    public int tutoPage;
    public int tweenID, tweenSkipID;
    public bool isJumpOK, isCrouchOK, isPunch, isKick, isSmallAtk, isLargeAtk, isUBallAtk, isFastAtk, isRolling, isSPMode, isSPAtk;
    public bool isLastClick;

    /// <summary>The gesture scheme is in use (the saved input setting).</summary>
    public static bool IsGestureScheme => DataManager.Instance?.IsGestureInput ?? true;

    /// <summary>The page roles of the scheme in use.</summary>
    public static TutorialPage[] Roles => IsGestureScheme ? TutorialPages.Gesture : TutorialPages.Buttons;

    private GameObject[] Contents => IsGestureScheme ? tfContentsGesture : tfContents;

    /// <summary>The role of the current page, or null past the last.</summary>
    public TutorialPage? CurrentRole => tutoPage >= 0 && tutoPage < Roles.Length ? Roles[tutoPage] : null;

    /// <summary>Next is shown and can be pressed.</summary>
    public bool IsNextEnabled => canvGpNext is { } g && g.gameObject.activeSelf && g.interactable;

    protected override void Start()
    {
        foreach (var p in tfContents) p?.SetActive(false);
        foreach (var p in tfContentsGesture) p?.SetActive(false);
        SetScreenInfo(false);
        canvGpNext?.gameObject.SetActive(false);
        objSkipButton?.SetActive(false);
        objLetsTry?.SetActive(false);
        tfGestureAreaHelpBoarder?.SetActive(false);
        tutoPage = 0;
        ShowTuto(0);
        // Unseen until bound: the round's ROUND and FIGHT banners have the middle of the screen to themselves.
        if (battleCtrl is null && GetComponent<CanvasGroup>() is { } group) group.alpha = 0f;
    }

    /// <summary>Binds the battle (at the first FIGHT): Next is shown and available on page 0 and takes the keyboard focus
    /// (from the pause button, the only button before it); the CPU may not attack.</summary>
    public virtual void Init(BattleController battle, CPUAI? cpu, CharacterBaseCtrl player, CharacterBaseCtrl? opponent)
    {
        battleCtrl = battle;
        cpuAI = cpu;
        charCtrlPlayer = player;
        charCtrlOpponent = opponent;
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.KillTarget(group);
            group.DOFade(1f, FadeInSeconds).SetOwner(this);
        }
        canvGpNext?.gameObject.SetActive(true);
        SetNextEnabled(true);
        if (canvGpNext is { } next && FocusNavigator.Focused?.transform.IsChildOf(transform) != true)
            EventSystem.current.SetSelectedGameObject(next.gameObject);
        cpuAI?.SetCanAttack(false);
    }

    protected override void Update()
    {
        var role = CurrentRole;
        if (role is null) return;
        if (role.Kind == TutorialPageKind.Action && canvGpNext is { interactable: false } && charCtrlPlayer is { } f)
        {
            var a = role.Actions;
            if (a.HasFlag(TutorialActions.Jump)) isJumpOK |= f.IsJumping();
            if (a.HasFlag(TutorialActions.Crouch)) isCrouchOK |= f.IsCrouching();
            if (a.HasFlag(TutorialActions.Punch)) isPunch |= f.IsStatePunching();
            if (a.HasFlag(TutorialActions.Kick)) isKick |= f.IsStateKicking();
            if (a.HasFlag(TutorialActions.SmallAtk)) isSmallAtk |= f.IsShootingNormal();
            if (a.HasFlag(TutorialActions.LargeAtk)) isLargeAtk |= f.IsShootingLarge();
            if (a.HasFlag(TutorialActions.UBallAtk)) isUBallAtk |= f.IsShootingUBall();
            if (a.HasFlag(TutorialActions.FastAtk)) isFastAtk |= f.IsFastBall();
            if (a.HasFlag(TutorialActions.Rolling)) isRolling |= f.IsRolling();
            if (a.HasFlag(TutorialActions.SPMode)) isSPMode |= f.IsInSPMode();
            if (a.HasFlag(TutorialActions.SPAtk)) isSPAtk |= f.IsShootingSP();
            if (AllSeen(a)) SetNextEnabled(true);
        }
        cpuAI?.SetCanAttack(role.CpuMayAttack);
        if (role.KeepSPFull && battleCtrl is not null && charCtrlPlayer is { } p && battleCtrl.GetPlayerSPFillAmount() < KeepSPFullBelow && !p.IsInSPMode())
            p.SetSPMax();
    }

    /// <summary>Every latch of <paramref name="actions"/> is set.</summary>
    public bool AllSeen(TutorialActions actions) =>
        (!actions.HasFlag(TutorialActions.Jump) || isJumpOK) && (!actions.HasFlag(TutorialActions.Crouch) || isCrouchOK) &&
        (!actions.HasFlag(TutorialActions.Punch) || isPunch) && (!actions.HasFlag(TutorialActions.Kick) || isKick) &&
        (!actions.HasFlag(TutorialActions.SmallAtk) || isSmallAtk) && (!actions.HasFlag(TutorialActions.LargeAtk) || isLargeAtk) &&
        (!actions.HasFlag(TutorialActions.UBallAtk) || isUBallAtk) && (!actions.HasFlag(TutorialActions.FastAtk) || isFastAtk) &&
        (!actions.HasFlag(TutorialActions.Rolling) || isRolling) && (!actions.HasFlag(TutorialActions.SPMode) || isSPMode) &&
        (!actions.HasFlag(TutorialActions.SPAtk) || isSPAtk);

    /// <summary>Shows page <paramref name="n"/> of the set in use (nothing past the last).</summary>
    public void ShowTuto(int n)
    {
        var pages = Contents;
        var roles = Roles;
        if (n >= roles.Length || n < 0) return;
        if (n > 0 && n - 1 < pages.Length) pages[n - 1]?.SetActive(false);
        if (n < pages.Length) pages[n]?.SetActive(true);
        SetNextEnabled(false);
        objSkipButton?.SetActive(false);
        SetScreenInfo(false);
        Tweens.Kill(tweenID);
        Tweens.Kill(tweenSkipID);
        tweenID = tweenSkipID = 0;
        var role = roles[n];
        if (n == 0) return;
        if (role.Kind == TutorialPageKind.Info)
        {
            tweenID = Tweens.DelayedCall(InfoNextDelay, () => SetNextEnabled(true)).SetOwner(this).Id;
            if (n == 1) SetScreenInfo(true);
            objLetsTry?.SetActive(false);
        }
        else objLetsTry?.SetActive(true);
        switch (role.ScreenInfo)
        {
            case TutorialScreenInfo.SPGauge:
                ShowSingle(tfSPGauge, null, hideBorder: true);
                break;
            case TutorialScreenInfo.LifeGaugeAndTimer:
                ShowSingle(tfLifeGauge, tfTimer, hideBorder: true);
                break;
            case TutorialScreenInfo.GestureAreaBorder:
                ShowSingle(null, null, hideBorder: false);
                tfGestureAreaHelpBoarder?.SetActive(true);
                break;
        }
        if (n >= 2) tweenSkipID = Tweens.DelayedCall(SkipDelay, () => objSkipButton?.SetActive(true)).SetOwner(this).Id;
    }

    /// <summary>Next (and Skip): the next page, or past the last the end of the tutorial, once.</summary>
    public void OnClickNext()
    {
        if (isLastClick) return;
        tutoPage++;
        if (tutoPage < Roles.Length)
        {
            ShowTuto(tutoPage);
            SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
            return;
        }
        isLastClick = true;
        battleCtrl?.OnClickBackButton();
    }

    public void OnClickSkip() => OnClickNext();

    /// <summary>Enables or disables Next (only while it is shown); enabling cancels the Skip schedule.</summary>
    private void SetNextEnabled(bool on)
    {
        if (canvGpNext is not { } g || !g.gameObject.activeSelf) return;
        g.interactable = on;
        g.alpha = on ? 1f : 0.5f;
        Tweens.Kill(tweenSkipID);
        tweenSkipID = 0;
    }

    /// <summary>The screen-information layer on or off; the labels of the scheme in use are shown, the other scheme's hidden.</summary>
    private void SetScreenInfo(bool on)
    {
        foreach (var o in tfContentsScreenInfo) o?.SetActive(on);
        if (on && tfContentParentScreenInfo is not null)
            foreach (var child in tfContentParentScreenInfo.transform) child.gameObject.SetActive(true);
        var gesture = IsGestureScheme;
        tfJGFBtn?.SetActive(gesture);
        tfGesture?.SetActive(gesture);
        tfDPad?.SetActive(!gesture);
        tfPKBtn?.SetActive(!gesture);
        if (gesture) tfGestureAreaHelpBoarder?.SetActive(on);
    }

    private void ShowSingle(GameObject? a, GameObject? b, bool hideBorder)
    {
        SetScreenInfo(true);
        if (tfContentParentScreenInfo is not null)
            foreach (var child in tfContentParentScreenInfo.transform) child.gameObject.SetActive(false);
        a?.SetActive(true);
        b?.SetActive(true);
        if (hideBorder) tfGestureAreaHelpBoarder?.SetActive(false);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(tweenID);
        Tweens.Kill(tweenSkipID);
    }
}
