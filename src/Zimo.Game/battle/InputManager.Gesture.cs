using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The gesture scheme: strokes drawn in the drawing area fire shots and rolls, short or unknown strokes are
/// taps (punch, or kick with Fast), "S" with Guard held enters SP mode; Jump, Guard and Fast are buttons (and keys).</summary>
public partial class InputManager
{
    /// <summary>A stroke of more than this many points is always long enough.</summary>
    public const int LongStrokePoints = 30;

    /// <summary>Input is accepted: a fighter is bound, no pause in play, and online the fighter is neither down nor in
    /// its no-input damage phase.</summary>
    public bool IsEntryOKForGestureInput() =>
        charCtrl is not null && !isWaitingBattleStart && (!isNetMultiPlay || (!charCtrl.IsDown() && !charCtrl.IsDamageState()));

    private void StartGesture()
    {
        tfGestureHelpBoarder?.SetActive(false);
        objPKButtons?.SetActive(false);
        objJumpGuardButtons?.SetActive(true);
        objAreaGesture?.SetActive(true);
        if (drawDetector is not null)
        {
            drawDetector.gameObject.SetActive(true);
            drawDetector.Recognized -= OnRecognize;
            drawDetector.Recognized += OnRecognize;
        }
        UpdateLineColor();
        var dm = DataManager.Instance;
        if (dm is not null && dm.GestureAreaPos == 0 && DataManager.currentGameMode != DataManager.GameMode.Tuto) MirrorLayout();
        var order = dm?.GestureBtnOrder ?? 0;
        Debug.Log("GestureBtnOrder:" + order);
        ApplyButtonOrder(order);
        if (dm is not null && dm.GestureAreaBG == 0 && imageGestureAreaBG is not null) imageGestureAreaBG.color = new Color(0, 0, 0, 0);
    }

    /// <summary>The built layout has the drawing area at the lower right and the buttons at the lower left; this puts
    /// each in the other corner.</summary>
    private void MirrorLayout()
    {
        if (objAreaGesture?.GetRectTransform() is { } area) Corner(area, 0);
        if (objJumpGuardButtons?.GetRectTransform() is { } buttons) Corner(buttons, 1);
    }

    private static void Corner(RectTransform rt, float x)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(x, 0);
        rt.anchoredPosition = new Vector2(-rt.anchoredPosition.X, rt.anchoredPosition.Y);
    }

    /// <summary>Sibling positions of Jump, Guard and Fast for a "KeyGesButtonOrder" value; 0 and values outside 1 to 5
    /// keep the scene's order.</summary>
    internal void ApplyButtonOrder(int order)
    {
        RectTransform?[]? byPosition = order switch
        {
            1 => [tfBtnJump, tfBtnFast, tfBtnGuard],
            2 => [tfBtnGuard, tfBtnJump, tfBtnFast],
            3 => [tfBtnGuard, tfBtnFast, tfBtnJump],
            4 => [tfBtnFast, tfBtnJump, tfBtnGuard],
            5 => [tfBtnFast, tfBtnGuard, tfBtnJump],
            _ => null,
        };
        if (byPosition is null) return;
        for (var i = 0; i < byPosition.Length; i++) byPosition[i]?.SetSiblingIndex(i);
    }

    private void UpdateLineColor()
    {
        if (drawDetector is null) return;
        var lineOff = (DataManager.Instance?.GestureLineMode ?? 0) != 0;
        drawDetector.color = lineOff ? colorLineNone : pressedFast ? colorLineFast : colorLineNormal;
    }

    /// <summary>The recogniser's patterns: "S" first, then the fighter's small, big and U shot and dodge strokes.</summary>
    private void LoadPatterns()
    {
        if (drawDetector is null || charCtrl is null) return;
        var list = drawDetector.Recognizer.Patterns;
        list.Clear();
        foreach (var id in new[] { ptnS, charCtrl.ptnSAtk, charCtrl.ptnLAtk, charCtrl.ptnUAtk, charCtrl.ptnDodge })
        {
            if (GesturePatternLibrary.Get(id) is { } p) list.Add(p);
        }
    }

    // ---- buttons ----

    public void OnPressDownGuard()
    {
        pressedGuard = true;
        if (!IsEntryOKForGestureInput() || charCtrl!.IsCrouching()) return;
        charCtrl.Crouch();
        Send(ActionName.ActionCrouch, GetTimeStampOpponent(), 1, 0);
    }

    public void OnPressUpGuard()
    {
        pressedGuard = false;
        if (charCtrl is null || !charCtrl.IsCrouching()) return;
        charCtrl.CrouchOff();
        Send(ActionName.ActionCrouch, GetTimeStampOpponent(), 0, 0);
    }

    public void OnClickJump()
    {
        if (!IsEntryOKForGestureInput()) return;
        var f = charCtrl!;
        if (f.IsJumping() || f.IsShooting() || f.IsRolling() || f.IsStatePunching() || f.IsStateKicking()) return;
        f.Jump();
        Send(ActionName.ActionJump, GetTimeStampOpponent() + Back(), 0, 0);
    }

    public void OnPressDownFast()
    {
        pressedFast = true;
        UpdateLineColor();
    }

    public void OnPressUpFast()
    {
        pressedFast = false;
        UpdateLineColor();
    }

    /// <summary>Desktop keys of the gesture scheme: "Jump" (or up) jumps, down holds Guard, "Fast" holds Fast.</summary>
    private void UpdateGestureKeys()
    {
        if (VirtualInput.GetButtonDown("Jump") || (VirtualInput.GetButtonDown("Vertical") && VirtualInput.GetAxisRaw("Vertical") > 0)) OnClickJump();
        var guard = VirtualInput.GetAxisRaw("Vertical") <= -InputBindings.AxisButtonThreshold;
        if (guard && !_keyGuard) OnPressDownGuard();
        else if (!guard && _keyGuard) OnPressUpGuard();
        _keyGuard = guard;
        var fast = VirtualInput.GetButton("Fast");
        if (fast && !_keyFast) OnPressDownFast();
        else if (!fast && _keyFast) OnPressUpFast();
        _keyFast = fast;
    }

    private bool _keyGuard, _keyFast;

    // ---- strokes ----

    /// <summary>Long enough: more than 30 points, or a sum of squared point distances above <see cref="minLengthJudgeLine"/>.</summary>
    public bool CheckLineLength(IReadOnlyList<Vector2> points)
    {
        if (points.Count > LongStrokePoints) return true;
        var sum = 0f;
        for (var i = 1; i < points.Count; i++) sum += Vector2.DistanceSquared(points[i - 1], points[i]);
        if (sum > minLengthJudgeLine) return true;
        Debug.Log("CheckLineLength NG :" + sum);
        return false;
    }

    /// <summary>A finished stroke (the drawing area's result, once per stroke).</summary>
    public void OnRecognize(GestureResult result) => OnRecognize(result, drawDetector?.LastStroke ?? Array.Empty<Vector2>());

    internal void OnRecognize(GestureResult result, IReadOnlyList<Vector2> stroke)
    {
        if (!IsEntryOKForGestureInput())
        {
            drawDetector?.ClearLines();
            return;
        }
        var f = charCtrl!;
        if (!CheckLineLength(stroke) || result.IsEmpty)
        {
            DoGestureNGAction();
            drawDetector?.ClearLines();
            return;
        }
        var pattern = result.Pattern;
        var shotPattern = true;
        if (GesturePatternLibrary.Is(pattern, f.ptnSAtk))
        {
            if (f.CanShotBall() && IsFree(f)) GestureShot(f, big: false, u: false);
        }
        else if (GesturePatternLibrary.Is(pattern, f.ptnLAtk))
        {
            if (!f.CanShotBigBall()) f.ShowEmptySPMark();
            else if (IsFree(f)) GestureShot(f, big: true, u: false);
        }
        else if (GesturePatternLibrary.Is(pattern, f.ptnUAtk))
        {
            if (f.CanShotBall() && IsFree(f)) GestureShot(f, big: false, u: true);
        }
        else if (GesturePatternLibrary.Is(pattern, f.ptnDodge))
        {
            shotPattern = false;
            if (!f.IsRolling() && !f.IsShooting() && !f.IsStatePunching() && !f.IsStateKicking() && !f.IsCrouching())
            {
                RollMove(f, gesture: true);
            }
        }
        else if (GesturePatternLibrary.Is(pattern, ptnS) && pressedGuard)
        {
            shotPattern = false;
            DoSPMode();
        }
        else
        {
            DoGestureNGAction();
            drawDetector?.ClearLines();
            return;
        }
        if (pressedFast && shotPattern)
            Tweens.DelayedCall(GestureFastDelay, _gestureFast ??= GestureFast).SetOwner(this);
        drawDetector?.ClearLines();
    }

    private void GestureShot(CharacterBaseCtrl f, bool big, bool u) => ShotMove(f, big, u, gesture: true);

    private void GestureFast()
    {
        if (charCtrl is not { } f || !Object.Exists(f)) return;
        FastMove(f, gesture: true);
    }

    public void DoSPMode()
    {
        if (!IsEntryOKForGestureInput() || !charCtrl!.IsColiderOn() || !charCtrl.CanInvokeSPMode()) return;
        charCtrl.SetSPMode(true);
        Send(ActionName.ActionSPModeInvoked, GetTimeStampOpponent(), 0, 0);
    }

    /// <summary>The tap: a kick when Fast is held with a punching fighter or not held with a kicking one, else a punch;
    /// only when the fighter is free.</summary>
    public void DoGestureNGAction()
    {
        var f = charCtrl;
        if (f is null || !IsFree(f)) return;
        if (pressedFast == f.isAttackIsPunch) f.SetKickTrigger();
        else f.SetPunchTrigger();
    }
}
