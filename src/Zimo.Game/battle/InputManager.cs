using System.Collections;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>
/// The local player's controls: turns input into the requests of the player's fighter (player 1) and, online, into
/// action packets for the peer. Two schemes, chosen by the saved setting "KeyGestureInput": buttons and joystick (the
/// names completed by the input-sequence recogniser, polled each frame after it) or drawn gestures with the Jump, Guard
/// and Fast buttons. The battle binds the fighter and holds input while no round runs.
/// </summary>
[ExecutionOrder(ExecutionOrders.InputManager)]
public partial class InputManager : Behaviour
{
    public GameObject? objPKButtons, objJumpGuardButtons, objAreaGesture;
    public GestureDrawArea? drawDetector;
    /// <summary>Id of the "S" stroke (SP mode with Guard held).</summary>
    public string ptnS = "S";
    /// <summary>Least stroke length, as a sum of squared distances between consecutive points (canvas units).</summary>
    public float minLengthJudgeLine = 1500f;
    public Color colorLineNormal = new(1f, 1f, 1f, 0.9f);
    public Color colorLineFast = new(1f, 0.55f, 0.15f, 0.95f);
    public Color colorLineNone = new(1f, 1f, 1f, 0f);
    public RectTransform? tfBtnJump, tfBtnGuard, tfBtnFast;
    public GameObject? tfGestureHelpBoarder;
    public Image? imageGestureAreaBG;

    /// <summary>The controlled fighter.</summary>
    public CharacterBaseCtrl? charCtrl;
    /// <summary>Online play.</summary>
    public bool isNetMultiPlay;
    /// <summary>Input is ignored while set.</summary>
    public bool isWaitingBattleStart = true;
    public bool isChargeType;
    public bool isShotCharging;
    public float chargingTimeShot;
    public bool isRollCharging;
    public float chargingTimeRoll;
    public bool flagChargingBigShot, flagChargingUShot;
    public int idDelayResetChargeShot, idDelayResetChargeRoll, idDelayDisarmBigShot, idDelayDisarmUShot;
    public bool pressedFast, pressedGuard;

    /// <summary>The gesture scheme is on (read from the saved setting when the controls start; tests may set it first).</summary>
    public bool isGestureInput;

    public const float ShotChargeWait = 0.2f, RollChargeWait = 0.4f, ChargeResetDelay = 0.5f;
    public const float ArmedShotTime = 0.3f, ArmedShotTimeAfterShot = 0.2f;
    public const float GestureFastDelay = 0.01f;

    private bool _schemeRead;
    private Coroutine? _shotChargeRoutine, _rollChargeRoutine;
    private double _gcStamp;
    private Action? _resetShot, _resetRoll, _disarmBig, _disarmU, _gestureFast;

    /// <summary>Binds the player's fighter: its charge kind, its input sequences (the set of its kind) and, in the
    /// gesture scheme, its stroke patterns.</summary>
    public virtual void SetCharController(CharacterBaseCtrl fighter)
    {
        ReadScheme();
        charCtrl = fighter;
        isChargeType = fighter.timeForChargingShot > 0.0001f || fighter.timeForChargingRoll > 0.0001f;
        var seq = fighter.GetComponent<CommandSequences>();
        if (seq is null)
        {
            seq = fighter.gameObject.AddComponent<CommandSequences>();
            seq.FacingRight = fighter.isPosLeft;
        }
        seq.config.Debug = false;
        seq.SetSequences(CommandChains.For(isChargeType));
        if (isGestureInput) LoadPatterns();
    }

    public virtual void SetNetMultiPlayMode(bool isOn) => isNetMultiPlay = isOn;

    /// <summary>Holds (true) or releases (false) the controls: the fighter's crouch is released (and reported online)
    /// first; the drawn lines are cleared in the gesture scheme, where a Guard still held when the controls are released
    /// (a resume) guards again, as Guard only acts on its press.</summary>
    public virtual void SetWaitingBattleStart(bool isWaiting)
    {
        if (charCtrl is not null)
        {
            charCtrl.CrouchOff();
            if (isNetMultiPlay) SendBattleActionData(ActionName.ActionCrouch, GetTimeStampOpponent(), 0, 0);
        }
        isWaitingBattleStart = isWaiting;
        if (!isGestureInput) return;
        drawDetector?.ClearLines();
        if (!isWaiting && pressedGuard) OnPressDownGuard();
    }

    /// <summary>True for a command fighter, when the charge passed the fighter's charge time (strictly), or in SP mode.</summary>
    public bool CheckShotCharged() =>
        !isChargeType || (charCtrl is not null && (chargingTimeShot > charCtrl.timeForChargingShot || charCtrl.IsInSPMode()));

    public bool CheckRollCharged() =>
        !isChargeType || (charCtrl is not null && (chargingTimeRoll > charCtrl.timeForChargingRoll || charCtrl.IsInSPMode()));

    /// <summary>Sends a battle action packet through the battle's link (the game-centre link when it exists).</summary>
    public void SendBattleActionData(ActionName action, double time, float value, int number) =>
        BattleLinks.Current?.SendBattleActionData(action, time, value, number);

    /// <summary>The time stamp for an action packet: 0 offline; the link's stamp for the opponent otherwise.</summary>
    public double GetTimeStampOpponent() => BattleLinks.Current?.GetTimeStampOpponent() ?? 0;

    /// <summary>"Now" of a packet: the game-centre stamp taken once this frame, else the shared clock at sending.</summary>
    private double Now() => BattleLinks.GameCenter is not null ? _gcStamp : GetTimeStampOpponent();

    private double Back() => charCtrl!.GetTimeBackToIdleState();

    private float Height() => charCtrl!.tfCharPosBase.localPosition.Y;

    private void ReadScheme()
    {
        if (_schemeRead) return;
        _schemeRead = true;
        if (DataManager.Instance is { } dm) isGestureInput = dm.IsGestureInput;
    }

    protected override void Start()
    {
        ReadScheme();
        CommandInfoArea.PatternLookup ??= GesturePatternLibrary.Get;
        tfGestureHelpBoarder?.SetActive(false);
        if (isGestureInput) StartGesture();
        else
        {
            objPKButtons?.SetActive(true);
            objJumpGuardButtons?.SetActive(false);
            objAreaGesture?.SetActive(false);
            if (drawDetector is not null) drawDetector.gameObject.SetActive(false);
        }
    }

    /// <summary>Hides the joystick, the buttons and the drawing area: the match is decided, the result takes the screen.</summary>
    public void HidePlayControls()
    {
        objPKButtons?.SetActive(false);
        objJumpGuardButtons?.SetActive(false);
        objAreaGesture?.SetActive(false);
        tfGestureHelpBoarder?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idDelayResetChargeShot);
        Tweens.Kill(idDelayResetChargeRoll);
        Tweens.Kill(idDelayDisarmBigShot);
        Tweens.Kill(idDelayDisarmUShot);
        Tweens.KillOwnedBy(this);
    }

    protected override void Update()
    {
        if (isGestureInput)
        {
            UpdateGestureKeys();
            return;
        }
        var f = charCtrl;
        if (f is null || isWaitingBattleStart) return;
        if (isNetMultiPlay)
        {
            if (BattleLinks.GameCenter is { } gc) _gcStamp = gc.GetTimeStampOpponent();
            if (f.IsDown() || f.IsDamageState()) return;
        }
        UpdateButtons(f);
    }

    // ---- charge routines ----

    private void StartShotCharge()
    {
        if (charCtrl is null) return;
        if (_shotChargeRoutine is not null) StopCoroutine(_shotChargeRoutine);
        isShotCharging = true;
        _shotChargeRoutine = StartCoroutine(ShotChargeRoutine());
    }

    private void StopShotCharge()
    {
        isShotCharging = false;
        Tweens.Kill(idDelayResetChargeShot);
        idDelayResetChargeShot = Tweens.DelayedCall(ChargeResetDelay, _resetShot ??= () => chargingTimeShot = 0).SetOwner(this).Id;
    }

    private void StartRollCharge()
    {
        if (charCtrl is null) return;
        if (_rollChargeRoutine is not null) StopCoroutine(_rollChargeRoutine);
        isRollCharging = true;
        _rollChargeRoutine = StartCoroutine(RollChargeRoutine());
    }

    private void StopRollCharge()
    {
        isRollCharging = false;
        Tweens.Kill(idDelayResetChargeRoll);
        idDelayResetChargeRoll = Tweens.DelayedCall(ChargeResetDelay, _resetRoll ??= () => chargingTimeRoll = 0).SetOwner(this).Id;
    }

    /// <summary>A standing fighter waits 0.2 s and starts from 0 (a jumping one keeps what it has); then the charge
    /// grows by every following frame's time while charging.</summary>
    private IEnumerator ShotChargeRoutine()
    {
        if (charCtrl is not null && !charCtrl.IsJumping())
        {
            yield return new WaitForSeconds(ShotChargeWait);
            chargingTimeShot = 0;
        }
        Tweens.Kill(idDelayResetChargeShot);
        while (isShotCharging)
        {
            yield return null;
            if (!isShotCharging) break;
            chargingTimeShot += Time.deltaTime;
        }
        _shotChargeRoutine = null;
    }

    private IEnumerator RollChargeRoutine()
    {
        if (charCtrl is not null && !charCtrl.IsJumping())
        {
            yield return new WaitForSeconds(RollChargeWait);
            chargingTimeRoll = 0;
        }
        Tweens.Kill(idDelayResetChargeRoll);
        while (isRollCharging)
        {
            yield return null;
            if (!isRollCharging) break;
            chargingTimeRoll += Time.deltaTime;
        }
        _rollChargeRoutine = null;
    }

    private void ArmBig()
    {
        flagChargingBigShot = true;
        ScheduleDisarm(ref idDelayDisarmBigShot, ArmedShotTime, _disarmBig ??= () => flagChargingBigShot = false);
    }

    private void ArmU()
    {
        flagChargingUShot = true;
        ScheduleDisarm(ref idDelayDisarmUShot, ArmedShotTime, _disarmU ??= () => flagChargingUShot = false);
    }

    private void ScheduleDisarm(ref int id, float seconds, Action disarm)
    {
        Tweens.Kill(id);
        id = Tweens.DelayedCall(seconds, disarm).SetOwner(this).Id;
    }
}
